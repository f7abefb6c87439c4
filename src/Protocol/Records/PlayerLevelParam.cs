namespace MageDuel.Protocol.Records;

/// <summary>
/// An id with a level. In the player's spells and armors the level counts from 0;
/// in the catalogue's single-player table it is the cup total that unlocks the level.
/// </summary>
public class PlayerLevelParam
{
    public int id;
    public int level;
}
