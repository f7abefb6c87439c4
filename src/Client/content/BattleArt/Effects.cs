using MageDuel.Engine;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The auras that mark the own hero (blue) and the other (red), and the teleport flash.</summary>
public static class Effects
{
    public static void Register(TemplateRegistry t)
    {
        t.Register("aura_blue", obj => { var a = obj.AddComponent<AuraGraphic>(); a.Tint = new Color(70, 160, 255); a.SortingOrder = 5; });
        t.Register("aura_red", obj => { var a = obj.AddComponent<AuraGraphic>(); a.Tint = new Color(255, 70, 70); a.SortingOrder = 5; });
        t.Register("teleport_fx_0", obj => obj.AddComponent<TeleportGraphic>().SortingOrder = 30);
    }
}
