using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>The battle result panel.</summary>
public class BattleRewardUI : Component
{
    public virtual void Show(BattleReward model) => GameObject.SetActive(true);

    public virtual void Close() => GameObject.SetActive(false);
}
