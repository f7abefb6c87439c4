using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>
/// A part of a spell's look that takes the colour of the side that cast it, so the two sides'
/// spells tell apart at a glance: <see cref="BattleUI.OwnSide"/> or <see cref="BattleUI.OtherSide"/>,
/// as the heroes' auras.
/// </summary>
public interface ISideTinted
{
    void TintFor(Color side);
}
