/*
 * Walks through the game's screens with a renderer that estimates text widths, and collects
 * whatever lies outside the window or covers something else. The first test opens the screens one
 * after another in a single lobby, and its local Check steps a frame before it calls Problems on
 * the objects in scope. The second test does the same for the loader, before and after the server
 * proves unreachable. Findings are gathered in a list and asserted once at the end, so a failed
 * run names the problems of the whole tour.
 */
using System.Globalization;
using System.Numerics;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Ui;

/// <summary>
/// Every screen the player can reach, built as the game builds it and drawn by the recording
/// renderer at 4:3, 16:9 and 21:9 in each language: each control and text lies inside the
/// window, no two texts of a screen cover each other, and the battle HUD's panels stay apart.
/// Text is measured about as wide as the game's fonts draw it, so a translation that does not fit
/// shows here.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ScreenFitTests
{
    /// <summary>
    /// Three window sizes times three languages give nine cases for each of the two theories that
    /// use this table.
    /// </summary>
    public static TheoryData<int, int, string> Shapes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1024, 768), (1280, 720), (2560, 1080) })
            foreach (var language in new[] { "en-US", "ru-RU", "zh-CN" })
                data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fits_the_window_with_no_text_over_another(int width, int height, string language)
    {
        var renderer = new MeasuringRenderer { Width = width, Height = height };
        // The renderer is handed over through the fixture's callback, so that texts are measured
        // with it from the start.
        using var f = new LobbyFixture(language, host => host.Renderer = renderer);
        var problems = new List<string>();
        void Check(string screen, bool hud = false, params GameObject?[] scope)
        {
            // Steps a frame first, so that positions and text bounds belong to the screen that was
            // just opened and not to the one before it.
            f.Frames(1);
            problems.AddRange(Problems(screen, new RectF(0, 0, width, height), scope, hud));
        }

        f.Host.Scenes.LoadNow(LobbyContent.Comics);
        f.Frames(1);
        var comic = f.Host.Objects.FindComponent<ComicsController>()!;
        // Turns the pages on together, so that one check covers them.
        foreach (var page in comic.comics) page!.SetActive(true);
        f.Seconds(1);
        Check("comic", scope: comic.GameObject);

        var nav = f.OpenLobby(Player());
        PlayerStatic.config = Catalogue();
        // The top view and the home button stay visible beside the lobby windows. With puts them
        // into the same scope, so a window's text that runs under them is reported as an overlap.
        var frame = new List<GameObject?> { nav.TopView, f.Host.Objects.FindComponent<HomeButton>()!.GameObject };
        GameObject?[] With(GameObject? window) => [.. frame, window];

        nav.OpenHomeView();
        Check("home", scope: With(nav.HomeView));
        nav.OpenShopView();
        Check("shop", scope: With(nav.ShopView));
        nav.OpenArmorView();
        Check("armour", scope: With(nav.ArmorView));
        foreach (int armor in new[] { 1, 6, 10 })
        {
            nav.OpenSkinUI(armor);
            Check("skin window " + armor, scope: With(nav.SkinView!.GameObject));
        }
        foreach (int pet in new[] { 2, 5, 10 })
        {
            nav.OpenPetUI(pet);
            Check("pet window " + pet, scope: With(nav.PetSkinView!.GameObject));
        }
        nav.OpenForge();
        Check("workshop", scope: With(nav.ForgeView));
        nav.OpenPremium();
        Check("premium", scope: With(nav.PremiumView));
        nav.OpenSingleGameView();
        Check("campaign", scope: nav.SingleGameView);
        nav.OpenSettings();
        Check("settings", scope: nav.SettingsView);

        nav.OpenHomeView();
        // Inactive objects are included because the window exists but is hidden until Activate is
        // called.
        var rename = nav.GameObject.GetComponentInChildren<ChangeNamePopUp>(includeInactive: true)!;
        rename.Activate();
        Check("rename", scope: rename.GameObject);
        rename.Cancel();
        nav.quitPrompt!.Open();
        Check("quit prompt", scope: nav.quitPrompt.window);
        nav.quitPrompt.Close();
        var popup = nav.GameObject.GetComponentInChildren<PopupControllerUI>(includeInactive: true)!;
        // The message is a translated text, so its length changes with the language under test.
        PopupControllerUI.OpenPopupWithMessage.Publish(LocalizationManagerText("help_text_skin"));
        Check("message popup", scope: popup.GameObject);
        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.HardCoins);
        Check("coins popup", scope: popup.GameObject);
        popup.PopupClose();
        var tip = nav.GameObject.GetComponentInChildren<SimpleToolTip>(includeInactive: true)!;
        // Clicks each visible control that has a tooltip and checks the one shared tooltip object,
        // once for the window and once against the control itself. The list is copied first,
        // because a click changes which objects are active.
        void CheckTooltips(string screen)
        {
            foreach (var helper in f.Host.Objects.FindComponents<TooltipHelper>().Where(t => t.GameObject.ActiveInHierarchy).ToList())
            {
                helper.OnClick();
                string name = $"{screen}: tooltip {helper.tooltipKey}";
                Check(name, scope: tip.GameObject);
                // Read after Check has stepped a frame, so the tooltip already stands at its place
                // for this control.
                if (Overlap(tip.GameObject.RectTransform!.ScreenRect, helper.GameObject.RectTransform!.ScreenRect))
                    problems.Add(name + " covers the control it explains");
            }
            // The same tooltip object serves the next screen, so it must not stay open over it.
            tip.GameObject.SetActive(false);
        }
        CheckTooltips("home");
        nav.OpenSkinUI(6);
        popup.PopupClose();
        CheckTooltips("skin window");
        nav.OpenPetUI(2);
        popup.PopupClose();
        CheckTooltips("pet window");

        // Set before the HUD opens, so that it shows the long player names from this battle.
        PlayerStatic.battle = RecordJson.Read<BattleModel>(HudFixtureBattle);
        nav.OpenBattleUI("Battle_0", "arena_0");
        nav.BattleView!.SetActive(true);
        var hud = nav.BattleView.GetComponent<MageDuel.Client.Battle.BattleUI>()!;
        // Switched on by hand, since Problems passes over inactive graphics and the notice would
        // go unchecked.
        hud.no_mana!.SetActive(true);
        f.Frames(3);
        Check("battle HUD", hud: true, scope: nav.BattleView);

        PlayerStatic.battle!.t = 0;
        EventManager.Requests.FindBattle();
        nav.rewardUi!.Show(new BattleReward { win = false, e = 12345, cs = 60, c0 = 2, c1 = 3, c2 = 4, c3 = 5, t = 0 });
        f.Seconds(5.5f);
        Check("result", scope: nav.rewardUi.GameObject);
        // The coin fields keep their defaults here, which covers the layout of a result with
        // nothing to list.
        nav.rewardUi.Show(new BattleReward { win = true, t = 0 });
        f.Seconds(5.5f);
        Check("empty result", scope: nav.rewardUi.GameObject);

        Assert.True(problems.Count == 0, $"{width}x{height} {language}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_loader_fits_while_it_connects_and_once_the_server_is_out_of_reach(int width, int height, string language)
    {
        var renderer = new MeasuringRenderer { Width = width, Height = height };
        using var f = new LobbyFixture(language, host => host.Renderer = renderer);
        // A long address, as an operator may set one; nothing answers there.
        f.Settings.Server.ServerUrl = "ws://127.0.0.1:1/games/mageduel-eu-west";
        var window = new RectF(0, 0, width, height);
        f.Host.Scenes.LoadNow(LobbyContent.Loader);
        f.Frames(1);
        var loader = f.Host.Objects.FindComponent<MageDuel.Client.App.MageSceneLoader>()!;
        // ToList makes the check run now. Problems is an iterator, and read later it would measure
        // the loader in its next state.
        var problems = Problems("loader", window, [loader.GameObject], hud: false).ToList();

        // Steps the host until the loader itself gives up on the address, so the second check sees
        // the real notice for an unreachable server.
        Wait.Stepping(f.Host, () => loader.unreachable!.ActiveSelf);
        problems.AddRange(Problems("loader, server out of reach", window, [loader.GameObject], hud: false));

        Assert.True(problems.Count == 0, $"{width}x{height} {language}:\n" + string.Join("\n", problems));
    }

    private static string LocalizationManagerText(string key) => MageDuel.Client.Localization.LocalizationManager.instance!.GetLocalizedValue(key);

    /// <summary>What is wrong with one screen: controls or texts outside the window, texts over texts, HUD panels over each other.</summary>
    private static IEnumerable<string> Problems(string screen, RectF window, GameObject?[] scope, bool hud)
    {
        // Null and inactive scope objects add nothing, and neither do disabled graphics, so only
        // what is on screen is judged.
        var graphics = scope.Where(g => g is { ActiveInHierarchy: true })
            .SelectMany(g => g!.GetComponentsInChildren<UiGraphic>())
            .Where(g => g.IsActiveAndEnabled).ToList();
        foreach (var g in graphics)
        {
            var rect = g.ScreenRect;
            // Graphics without width or height cover nothing, so their position does not matter.
            if (rect.Width > 0 && rect.Height > 0 && !Inside(rect, window)) yield return $"{screen}: '{Path(g.GameObject)}' at {Show(rect)} is outside the window";
        }
        // Uses the bounds of the drawn text and not the label's box, because a text can be wider
        // than its box or fill only a part of it. Empty texts have no width and drop out.
        var texts = graphics.OfType<Label>().Where(l => l.TextBounds.Width > 0).ToList();
        foreach (var l in texts)
            if (!Inside(l.TextBounds, window)) yield return $"{screen}: the text '{l.Text}' at {Show(l.TextBounds)} runs outside the window";
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].TextBounds, texts[j].TextBounds))
                    yield return $"{screen}: '{texts[i].Text}' and '{texts[j].Text}' cover each other";
        if (!hud) yield break;
        // For the HUD the first scope object must be the battle view, with the named panels as its
        // direct children. Single throws if one is missing, renamed or present twice, so a changed
        // layout cannot skip the comparison.
        var root = scope[0]!.Transform;
        var panels = new[] { "LeftSide", "RightSide", "Clock", "Mana", "NoMana", "LeaveButton" }
            .Select(n => root.Children.Single(c => c.GameObject.Name == n).GameObject).ToList();
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
                if (Overlap(panels[i].RectTransform!.ScreenRect, panels[j].RectTransform!.ScreenRect))
                    yield return $"{screen}: the panels {panels[i].Name} and {panels[j].Name} overlap";
    }

    /// <summary>
    /// Whole numbers in a fixed culture, so the messages read the same in each language under test.
    /// </summary>
    private static string Show(RectF r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    /// <summary>
    /// Allows one unit beyond each edge for rounding: in a window 1024 wide a right edge at 1025
    /// passes and one at 1026 does not.
    /// </summary>
    private static bool Inside(RectF r, RectF window) =>
        r.X >= window.X - 1 && r.Y >= window.Y - 1 && r.Right <= window.Right + 1 && r.Bottom <= window.Bottom + 1;

    /// <summary>
    /// The shared width and height must both exceed one unit, so boxes that only touch do not
    /// count. If a ends at 100 and b starts at 99, one unit is shared and that is accepted; from 98
    /// it is two and counts, provided the heights overlap as well.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1;

    /// <summary>
    /// Collects names from the object up to the root and reverses them, giving for example
    /// "Popup/Text". The name hides System.IO.Path inside this class, which is why Catalogue below
    /// writes that one out in full.
    /// </summary>
    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The catalogue the reference server ships, as the "cfg" event carries it.</summary>
    private static ConfigData Catalogue() =>
        RecordJson.Read<ConfigData>(File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Catalogue", "catalogue.json")));

    /// <summary>A player with long numbers and a long name, owning a little of everything, with a craft running.</summary>
    private static PlayerModel Player()
    {
        var p = LobbyFixture.Player();
        p.Nickname = "Wilhelmina Stormcall";
        p.level = 5;
        p.CoinSoft = 123456;
        p.CoinHard = 2500;
        p.curSpell = 2;
        p.curArmor = 2;
        p.spells = [new() { id = 1, level = 1 }, new() { id = 2, level = 0 }];
        p.armors = [new() { id = 1, level = 4 }, new() { id = 2, level = 1 }];
        p.CoinCraft_0 = 120; p.CoinCraft_1 = 8; p.CoinCraft_2 = 45; p.CoinCraft_3 = 999;
        p.CoinCraft_4 = 12; p.CoinCraft_5 = 3; p.CoinCraft_6 = 77; p.CoinCraft_7 = 150;
        int now = Zorvik.Util.GetUnixTime();
        p.CraftId = 3;
        // The craft began 600 seconds ago and ends in 1200, so it is a third done and has ample
        // time left to stay running while the test goes on.
        p.CraftTimeStart = now - 600;
        p.CraftTimeEnd = now + 1200;
        p.singleLevels = [new() { id = 1, level = 3 }, new() { id = 2, level = 1 }];
        return p;
    }

    /// <summary>
    /// Swaps the fixture's short names for long ones by matching the exact JSON text. Should the
    /// fixture write its names differently, Replace would change nothing and the HUD would be
    /// checked with the short ones.
    /// </summary>
    private static readonly string HudFixtureBattle = Hud.HudFixture.Battle(tp: 2).Replace("\"nm\":\"Me\"", "\"nm\":\"Wilhelmina Stormcall\"").Replace("\"nm\":\"Other\"", "\"nm\":\"Bartholomew Grimsby\"");

    /// <summary>
    /// Measures text about as the game's fonts draw it: Chinese characters a full em wide,
    /// capitals and digits wider than small letters, spaces narrow.
    /// </summary>
    private sealed class MeasuringRenderer : RecordingRenderer
    {
        /// <summary>
        /// Adds up a share of the font size for each character. At size 10, "Ab 1" gives 6.8 + 5.6
        /// + 3.2 + 6.4 = 22, and a spacing of 2 adds 6 for the three gaps, so 28. The font is
        /// ignored, and the height is that of one line. Cyrillic letters lie below U+2E80 and so
        /// count as capitals or small letters.
        /// </summary>
        public override Vector2 MeasureText(FontHandle? font, string text, float size, float spacing = 0)
        {
            float w = 0;
            foreach (var c in text)
            {
                w += c switch
                {
                    >= '\u2E80' => 1.0f,
                    ' ' => 0.32f,
                    >= '0' and <= '9' => 0.64f,
                    _ when char.IsUpper(c) => 0.68f,
                    _ => 0.56f,
                } * size;
            }
            // Spacing lies between characters, so there is one gap fewer than characters; Max
            // keeps an empty text at width 0 instead of going negative.
            return new Vector2(w + Math.Max(0, text.Length - 1) * spacing, size);
        }
    }
}
