using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// Puts the lobby's interface together once, under the screen controller that keeps it for the
/// whole run, as the scene supplies the controller's references: each window, popup and the
/// battle layer is built by its own component's <c>Build</c> and handed to the controller, in
/// drawing order, with the two music sources.
/// </summary>
public static class LobbyInterface
{
    /// <summary>Camera viewpoints of the lobby's world.</summary>
    public static readonly Vector3 HomePos = new(0, 0, -10);
    public static readonly Vector3 SkinPos = new(-1.6f, -0.4f, -10);
    /// <summary>The pet window frames the podium as the skin window does: the pet stands on it alone.</summary>
    public static readonly Vector3 PetPos = SkinPos;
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

        nav.BattleView = BattleUI.Build(canvas).GameObject;
        nav.TopView = TopBarContollerUI.Build(canvas).GameObject;
        var rename = ChangeNamePopUp.Build(canvas);
        nav.HomeView = HomeViewControllerUI.Build(canvas, nav, rename, out var activeSpell).GameObject;
        nav.activeSpell = activeSpell;
        nav.ShopView = ShopControllerUI.Build(canvas).GameObject;
        nav.ArmorView = ArmorControllerUI.Build(canvas).GameObject;
        nav.ForgeView = CraftWindowControllerUI.Build(canvas).GameObject;
        nav.SingleGameView = SingleGameWindowControllerUI.Build(canvas, onBack: nav.OpenHomeView).GameObject;
        nav.PremiumView = UIController.BuildPremiumView(canvas, nav);
        nav.SkinView = SkinUI.Build(canvas);
        nav.PetSkinView = PetSkinUI.Build(canvas);
        nav.SettingsView = SettingsUI.Build(canvas, nav).GameObject;
        nav.MatchmakingView = UIController.BuildMatchmakingView(canvas);
        nav.rewardUi = BattleRewardUI.Build(canvas);
        HomeButton.Build(canvas, nav);
        rename.GameObject.Transform.SetAsLastSibling();
        nav.popup = PopupControllerUI.Build(canvas);
        nav.quitPrompt = QuitPrompt.Build(canvas, nav, rename);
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
        source.Channel = SoundChannel.Music;
        if (host.Audio.IsReady) source.Clip = host.Audio.Load(name, melody());
        return source;
    }
}
