using MageDuel.Client.Battle;
using MageDuel.Engine;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The auras that mark the own hero (blue) and the other (red), and the teleport flash.</summary>
public static class Effects
{
    public static void Register(TemplateRegistry t)
    {
        t.Register("aura_blue", obj => { var a = obj.AddComponent<AuraGraphic>(); a.Tint = BattleUI.OwnSide; a.SortingOrder = 5; });
        t.Register("aura_red", obj => { var a = obj.AddComponent<AuraGraphic>(); a.Tint = BattleUI.OtherSide; a.SortingOrder = 5; });
        t.Register("teleport_fx_0", obj => obj.AddComponent<TeleportGraphic>().SortingOrder = 30);
    }
}
