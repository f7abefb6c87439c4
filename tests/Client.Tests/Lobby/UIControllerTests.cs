/*
 * Drives UIController inside a lobby that LobbyFixture builds, and checks which panels each
 * operation shows or hides, when its timed camera moves end, and how a battle leaves the lobby and
 * returns to it. A test opens the lobby first, then calls the controller, publishes on an
 * EventManager channel or calls LobbyContent, and advances the fixture's clock by seconds or
 * frames before it asserts. The controller keeps its state in its panels, while the player, the
 * battle and the event channels are static and shared with other test classes.
 */
using System.Numerics;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Lobby;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class of this collection
/// changes PlayerStatic, EventManager or UIController.instance during a test.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class UIControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each table row, so a lobby left in a battle
    /// or with a window open never reaches the next one.
    /// </summary>
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The names serve the failure message alone. Their order must match PanelsOf and the columns
    /// of Table, because position is the only link between the three.
    /// </summary>
    private static readonly string[] Panels =
        ["TopView", "HomeView", "ShopView", "ArmorView", "ForgeView", "PremiumView", "SettingsView", "MatchmakingView", "SingleGameView", "BattleView", "SkinView", "PetSkinView"];

    /// <summary>
    /// Skin and pet windows are held as components, so their visibility is read from their
    /// GameObject. Both must already be assigned, which is why this is called after OpenLobby.
    /// </summary>
    private static GameObject?[] PanelsOf(UIController c) =>
        [c.TopView, c.HomeView, c.ShopView, c.ArmorView, c.ForgeView, c.PremiumView, c.SettingsView, c.MatchmakingView, c.SingleGameView, c.BattleView, c.SkinView!.GameObject, c.PetSkinView!.GameObject];

    // Columns in the order of Panels: 1 shown, 0 hidden; starting from everything shown, a cell
    // the operation leaves alone stays 1.
    public static TheoryData<string, string> Table => new()
    {
        { "OpenShopView",       "101000001000" },
        { "OpenArmorView",      "100100001000" },
        { "OpenHomeView",       "110000000000" },
        { "OpenSingleGameView", "000000001000" },
        { "OpenForge",          "100011101011" },
        { "OpenSettings",       "000001101011" },
        { "OpenPremium",        "100001101011" },
        { "OpenHome",           "111111101001" },
        { "BattleLeave",        "111111111011" },
        { "OpenSkinUI",         "100011101111" },
        { "OpenPetUI",          "100011101111" },
    };

    /// <summary>
    /// Reading a row: "101000001000" for OpenShopView has ones at positions 0, 2 and 8, so TopView
    /// and ShopView stay visible, SingleGameView is left alone, and the other nine are hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_shows_and_hides_the_panels_of_its_row(string operation, string expected)
    {
        var nav = _f.OpenLobby();
        // With everything shown beforehand, a 0 can only come from the operation itself. A 1 does
        // not tell a panel that was opened from one that was not touched.
        foreach (var p in PanelsOf(nav)) p!.SetActive(true);

        switch (operation)
        {
            // The two item windows take an id, so they cannot go through the parameterless
            // reflection call below.
            case "OpenSkinUI": nav.OpenSkinUI(3); break;
            case "OpenPetUI": nav.OpenPetUI(6); break;
            // The row's name must be that of a public method without parameters; a renamed method
            // makes GetMethod return null and the row fails. No time passes after the call, so
            // OpenHome's row shows the state before its camera move ends.
            default: typeof(UIController).GetMethod(operation)!.Invoke(nav, null); break;
        }

        var actual = string.Concat(PanelsOf(nav).Select(p => p!.ActiveSelf ? '1' : '0'));
        Assert.True(expected == actual, $"{operation}: expected {expected}, got {actual} ({string.Join(",", Panels)})");
    }

    [Fact]
    public void OpenHome_reaches_the_home_screen_only_when_its_five_second_camera_move_ends()
    {
        var nav = _f.OpenLobby();
        nav.OpenShopView();
        var cam = GameObject.Find(UIController.CameraName)!.Transform;
        // Moving the camera away from home makes the final position check meaningful, since a
        // camera already at HomePos would pass without moving.
        cam.Position = new Vector3(4, 4, -10);

        nav.OpenHome();
        // The two waits bracket the five seconds: after 4.8 the home view is still hidden, after
        // 5.2 it must be shown.
        _f.Seconds(4.8f);
        Assert.False(nav.HomeView!.ActiveSelf);
        _f.Seconds(0.4f);

        Assert.True(nav.HomeView!.ActiveSelf);
        Assert.False(nav.ShopView!.ActiveSelf);
        Assert.Equal(LobbyInterface.HomePos, cam.Position);

        // Called directly, the home view shows at once and the camera is home in half a second.
        nav.OpenShopView();
        cam.Position = new Vector3(4, 4, -10);
        nav.OpenHomeView();
        Assert.True(nav.HomeView.ActiveSelf);
        _f.Seconds(0.55f);
        Assert.Equal(LobbyInterface.HomePos, cam.Position);
    }

    [Fact]
    public void The_skin_and_pet_windows_show_the_model_of_the_item_they_show()
    {
        var nav = _f.OpenLobby();

        nav.OpenSkinUI(3);
        _f.Frames(1);
        // Destroyed objects can still be listed for a while, so models already marked for
        // destruction are left out. Item 3 shows mage_4, and the home screen's mage_2 must be
        // gone.
        Assert.Contains(_f.Host.Objects.All, o => o.Name == "mage_4" && !o.IsDestroying);
        Assert.DoesNotContain(_f.Host.Objects.All, o => o.Name == "mage_2" && !o.IsDestroying);

        nav.OpenPetUI(6);
        _f.Frames(1);
        Assert.Contains(_f.Host.Objects.All, o => o.Name == "phoenix" && !o.IsDestroying);
    }

    [Fact]
    public void A_battle_flies_into_its_scene_places_the_arena_and_comes_back_to_the_home_screen()
    {
        var nav = _f.OpenLobby();
        nav.OpenSkinUI(3);
        var matchmaking = new List<bool>();
        // Subscribing after the lobby is open keeps its start-up out of the list, so the single
        // false expected below comes from entering the battle.
        EventManager.MatchMacking.Subscribe(matchmaking.Add);
        // The menu music starts after a two-second delay, so 2.2 seconds must pass before it can
        // be seen to stop.
        _f.Seconds(2.2f);
        Assert.True(nav.menuSound!.IsPlaying);
        PlayerStatic.battle = RecordJson.Read<BattleModel>(Battle.BattleFixture.BattleJson);

        nav.OpenBattleUI("Battle_0", "arena_0");
        Assert.True(nav.InBattle);
        Assert.Equal([false], matchmaking);
        Assert.False(nav.menuSound.IsPlaying);
        // The flight is checked in two stages: after 2.6 seconds the scenes have been exchanged,
        // and after 5.3 in all the arena and the battle view are in place.
        _f.Seconds(2.6f);
        Assert.True(_f.Host.Scenes.IsLoaded("Battle_0"));
        Assert.False(_f.Host.Scenes.IsLoaded(LobbyContent.Lobby));
        _f.Seconds(2.7f);

        Assert.NotNull(nav.battle);
        Assert.True(nav.battle!.ActiveInHierarchy);
        Assert.True(nav.BattleView!.ActiveSelf);
        // The skin window stays open through the battle; the next home screen closes it.
        Assert.True(nav.SkinView!.GameObject.ActiveSelf);
        Assert.True(nav.battleSound!.IsPlaying);

        nav.BattleLeave();
        // The battle view is hidden at once, while the scene change and the clearing of the stored
        // battle need the three seconds that follow.
        Assert.False(nav.BattleView.ActiveSelf);
        _f.Seconds(3);

        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Lobby));
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.MainScene));
        Assert.False(nav.InBattle);
        Assert.Null(PlayerStatic.battle);
        Assert.True(nav.HomeView!.ActiveSelf);
        Assert.False(nav.SkinView.GameObject.ActiveSelf);
        Assert.Contains(_f.Host.Objects.All, o => o.Name == "mage_2" && !o.IsDestroying);
        Assert.False(nav.battleSound.IsPlaying);
        // The menu music waits two seconds before it sounds again.
        Assert.Equal(0, _f.Audio.Voices);
        _f.Seconds(2.1f);
        Assert.Equal(1, _f.Audio.Voices);
        // The controller outlives the unloading and reloading of the lobby scene, so references to
        // it stay valid across a battle.
        Assert.Same(nav, UIController.instance);
    }

    [Fact]
    public void The_stored_mute_setting_silences_from_the_start_and_a_MuteSound_publish_switches_and_stores()
    {
        // The setting has to be stored before the lobby opens, because it is applied during
        // start-up.
        _f.Locale.Settings.SetInt(UIController.MuteSoundKey, 1);
        _f.OpenLobby();
        Assert.Equal(0f, _f.Host.Audio.MasterVolume);

        EventManager.MuteSound.Publish(0);

        Assert.Equal(1f, _f.Host.Audio.MasterVolume);
        // The default of 9 tells a stored 0 from a missing key, which would return 9.
        Assert.Equal(0, _f.Locale.Settings.GetInt(UIController.MuteSoundKey, 9));
    }

    [Fact]
    public void UpdateUI_shows_the_icon_of_the_current_spell()
    {
        var nav = _f.OpenLobby();
        // Changing the field alone announces nothing; the UpdateUI publish makes the controller
        // read the spell again, so 4 becomes the picture spell_4.
        PlayerStatic.player!.curSpell = 4;

        EventManager.UpdateUI.Publish();

        Assert.Equal("spell_4", nav.activeSpell!.Picture!.Name);
    }

    [Fact]
    public void Logins_that_come_while_the_lobby_reloads_ride_on_that_reload()
    {
        var nav = _f.OpenLobby();
        // Opening the shop hides the home view, so the wait below ends only once a reload has
        // brought it back.
        nav.OpenShopView();

        // A burst of "start" in one dispatch pass, then more while the reload is under way.
        for (int i = 0; i < 20; i++) LobbyContent.OnPlayerInit(_f.Host);
        _f.Frames(1);
        for (int i = 0; i < 20; i++) LobbyContent.OnPlayerInit(_f.Host);
        _f.Until(() => nav.HomeView!.ActiveSelf);
        // A few more frames give a wrongly queued second reload the chance to show itself in the
        // scene list or as a second controller.
        _f.Frames(5);

        // The whole list is compared, so a scene loaded twice or in another order fails as well.
        Assert.Equal(new[] { LobbyContent.Lobby, LobbyContent.MainScene }, _f.Host.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(1, _f.Host.Objects.All.Count(o => o.GetComponent<MainSceneController>() != null && !o.IsDestroying));

        // And a login after it reloads again.
        nav.OpenShopView();
        LobbyContent.OnPlayerInit(_f.Host);
        _f.Until(() => nav.HomeView!.ActiveSelf);
    }
}
