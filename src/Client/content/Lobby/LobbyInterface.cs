using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// Builds the lobby's interface once, under the screen controller that keeps it for the whole
/// run: the top bar, the home screen, settings, the other windows, the battle layer, the result
/// panel, the popups and the two music sources.
/// </summary>
public static class LobbyInterface
{
    /// <summary>Camera viewpoints of the lobby's world.</summary>
    public static readonly Vector3 HomePos = new(0, 0, -10);
    public static readonly Vector3 SkinPos = new(-1.6f, -0.4f, -10);
    public static readonly Vector3 PetPos = new(-0.6f, 0.6f, -10);
    public static readonly Vector3 PreBattlePos = new(0, 7f, -10);

    public static UIController Build(GameHost host)
    {
        var canvas = UiBuilder.CreateCanvas("LobbyUI", 5);
        var go = canvas.GameObject;
        go.SetActive(false);
        var nav = go.AddComponent<UIController>();
        nav.homePos = HomePos;
        nav.skinPos = SkinPos;
        nav.petPos = PetPos;
        nav.preBattlePos = PreBattlePos;

        nav.BattleView = BattleViewBuilder.Build(canvas);
        nav.TopView = TopBarContollerUI.Build(canvas).GameObject;
        var rename = Windows.Rename(canvas);
        nav.HomeView = HomeScreen.Build(canvas, nav, rename, out var activeSpell).GameObject;
        nav.activeSpell = activeSpell;
        nav.ShopView = ShopControllerUI.Build(canvas);
        nav.ArmorView = ArmorControllerUI.Build(canvas);
        nav.ForgeView = CraftWindowControllerUI.Build(canvas);
        nav.SingleGameView = SingleGameWindowControllerUI.Build(canvas, onBack: nav.OpenHomeView);
        nav.PremiumView = Windows.Placeholder(canvas, "PremiumView", "title_gemPacks", LobbyIcons.Star, nav);
        nav.SkinView = SkinUI.Build(canvas).GetComponent<SkinUI>();
        nav.PetSkinView = PetSkinUI.Build(canvas).GetComponent<PetSkinUI>();
        nav.SettingsView = SettingsScreen.Build(canvas, nav).GameObject;
        nav.MatchmakingView = Windows.Matchmaking(canvas);
        nav.rewardUi = BattleRewardBuilder.Build(canvas);
        HomeButton.Build(canvas, nav);
        rename.GameObject.Transform.SetAsLastSibling();
        PopupControllerUI.Build(canvas);
        SimpleToolTip.Build(canvas);

        nav.menuSound = Music(go, host, "menu", Melody.Menu);
        nav.battleSound = Music(go, host, "battle", Melody.Battle);

        go.SetActive(true);
        return nav;
    }

    private static AudioSource Music(GameObject go, GameHost host, string name, Func<byte[]> melody)
    {
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.5f;
        if (host.Audio.IsReady) source.Clip = host.Audio.Load(name, melody());
        return source;
    }
}
