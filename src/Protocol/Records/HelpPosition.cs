using System.Numerics;

namespace MageDuel.Protocol.Records;

/// <summary>One aiming recipe of the bot: stand near myPos, enemy near targetPos, shoot with power.</summary>
public class HelpPosition
{
    public Vector3 myPos;
    public Vector3 targetPos;
    public Vector2 power;
}
