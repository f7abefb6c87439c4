/*
 * Tests the lobby's home view, rename popup, settings and opening comic on a stepped host with a
 * scripted server link. xUnit creates the class anew for each test, so each gets its own fixture
 * and link. A test opens the lobby or loads the comic scene, acts through view methods, published
 * events or simulated input, and steps frames where the result needs time. The views read their
 * data from the static PlayerStatic and refresh when EventManager.UpdateUI is published.
 */
using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Lobby;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// write to static state such as PlayerStatic and UIController.instance.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class HomeSettingsComicsTests : IAsyncDisposable
{
    private readonly LobbyFixture _f = new();
    private readonly ScriptedLink _link;

    /// <summary>
    /// Field initializers run first, so the fixture's client exists by now, and the link is open
    /// before any test loads a scene.
    /// </summary>
    public HomeSettingsComicsTests() => _link = ScriptedLink.Open(_f.Locale.Client);

    /// <summary>
    /// The client goes first, while the link it talks to is still there.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _f.Dispose();
        await _link.DisposeAsync();
    }

    /// <summary>The events of that name sent so far, shown complete by a marker sent after them.</summary>
    private List<string> Sent(string ev) =>
        _link.SentSoFar().Where(m => m.StartsWith("42[\"" + ev + "\"", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Works only after OpenLobby, which loads the scenes that provide the controller and its home
    /// view.
    /// </summary>
    private HomeViewControllerUI Home() => UIController.instance!.HomeView!.GetComponent<HomeViewControllerUI>()!;

    [Fact]
    public void The_home_view_shows_the_player_and_hides_the_experience_from_level_10()
    {
        _f.OpenLobby();
        var home = Home();

        Assert.Equal("Ann", home._playerNameText!.Text);
        Assert.Equal("3", home._playerLevelText!.Text);
        Assert.Equal("14", home._playerDamageText!.Text);
        Assert.Equal("210", home._playerHealthText!.Text);
        // The player has 50 experience at level 3, and 200 is the config's figure for level 4, not
        // the 140 listed for level 3. The bar therefore fills to 50 / 200 = 0.25.
        Assert.Equal("50/200", home._playerExpText!.Text);
        Assert.Equal(0.25f, home._playerExpBar!.FillAmount, 3);
        Assert.True(home._playerExpGo!.ActiveSelf);

        PlayerStatic.player!.level = 10;
        // Stands for a half-typed name. The refresh must put the stored name back, and it does so
        // within Publish, with no frame stepped.
        home._playerNameText.SetTextWithoutNotify("typing…");
        EventManager.UpdateUI.Publish();
        Assert.False(home._playerExpGo.ActiveSelf);
        Assert.Equal("Ann", home._playerNameText.Text);
        Assert.False(home._tournamentGo!.ActiveSelf);
    }

    [Fact]
    public void The_tournament_banner_shows_only_once_its_picture_has_arrived_and_a_failed_download_changes_nothing()
    {
        var pictures = new Pictures();
        var (downloads, asked) = (pictures.Downloads, pictures.Asked);
        // Replaces the download service before the lobby opens, so the home view's requests end up
        // in the queue held by this test.
        _f.Host.Services.Set<IPictureDownload>(pictures);
        var picture = Path.GetTempFileName();
        var renderer = new RecordingRenderer();
        _f.Host.Renderer = renderer;
        try
        {
            _f.OpenLobby();
            var home = Home();
            // Set after the lobby has opened, so the refresh below is the first to see an address
            // and exactly one request is expected.
            PlayerStatic.apiLoginModel = new ApiLoginModel { platform_banner = "http://platform.test/banner.png" };

            EventManager.UpdateUI.Publish();
            _f.Frames(2);
            Assert.Equal(["http://platform.test/banner.png"], asked);
            Assert.False(home._tournamentGo!.ActiveSelf);

            // A null path is one of the two ways a download can fail here; the other, an
            // exception, comes further down.
            downloads.Dequeue().SetResult(null);
            _f.Frames(2);
            Assert.False(home._tournamentGo.ActiveSelf);

            // No cache: the next refresh downloads again, and this time the picture comes.
            EventManager.UpdateUI.Publish();
            // No frame is stepped between the refresh and this Dequeue, so the request must be
            // made during Publish itself; otherwise the queue would be empty and Dequeue would
            // throw.
            downloads.Dequeue().SetResult(picture);
            _f.Until(() => home._tournamentGo.ActiveSelf, 2);
            Assert.NotNull(home._tournamentIcon!.Texture);

            // A refresh whose download fails keeps the banner that is shown.
            EventManager.UpdateUI.Publish();
            downloads.Dequeue().SetException(new HttpRequestException("offline"));
            _f.Frames(2);
            Assert.True(home._tournamentGo.ActiveSelf);

            // A new picture frees the one it replaces; leaving the lobby frees the last.
            var first = home._tournamentIcon.Texture!;
            EventManager.UpdateUI.Publish();
            downloads.Dequeue().SetResult(picture);
            _f.Until(() => home._tournamentIcon.Texture != first, 2);
            Assert.Equal([first], renderer.Unloaded);

            // An empty address hides the banner at once and asks for nothing. The four requests
            // are the null result, the first picture, the exception and the replacement.
            PlayerStatic.apiLoginModel.platform_banner = "";
            EventManager.UpdateUI.Publish();
            Assert.False(home._tournamentGo.ActiveSelf);
            Assert.Equal(4, asked.Count);

            // Hiding the banner left its texture in place, so it can still be read here, before
            // the view that holds it is destroyed.
            var last = home._tournamentIcon.Texture!;
            GameObject.Destroy(home.GameObject);
            _f.Frames(1);
            Assert.Equal([first, last], renderer.Unloaded);
        }
        finally { File.Delete(picture); }
    }

    [Fact]
    public void Tapping_a_pet_of_the_home_row_opens_its_pet_window()
    {
        _f.OpenLobby();
        var home = Home();
        var icon = home.GameObject.Transform.Find("PetRow")!.Find("Pet6")!.GameObject.RectTransform!;

        // The pointer is placed first so that the press lands on the icon, and press and release
        // fall in separate frames, as in a real tap.
        _f.Host.Input.SetPointerPosition(icon.ScreenRect.Center);
        _f.Host.Input.PressPointer();
        _f.Frames(1);
        _f.Host.Input.ReleasePointer();
        _f.Frames(2);

        var pets = UIController.instance!.PetSkinView!;
        Assert.True(pets.GameObject.ActiveSelf);
        Assert.Equal(6, pets._id);
        Assert.False(home.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a child of the player card with the beginning of its explanation; the rest of
    /// the message is left open by StartsWith.
    /// </summary>
    [Theory]
    [InlineData("LevelBadge", "Your level rises")]
    [InlineData("Experience", "Experience")]
    [InlineData("title_hp", "Health")]
    [InlineData("title_damage", "Damage")]
    public void Tapping_a_stat_of_the_player_card_explains_it_in_the_tooltip(string part, string text)
    {
        _f.OpenLobby();
        var home = Home();
        // The tooltip is a sibling of the home view under the same parent, so it is looked up from
        // there.
        var canvas = home.GameObject.Transform.Parent!;
        var tip = canvas.Find("Tooltip")!.GetComponent<SimpleToolTip>()!;
        var target = home.GameObject.Transform.Find("PlayerCard")!.Find(part)!.GameObject.RectTransform!;
        Assert.False(tip.GameObject.ActiveSelf);

        _f.Host.Input.SetPointerPosition(target.ScreenRect.Center);
        _f.Host.Input.PressPointer();
        _f.Frames(1);
        _f.Host.Input.ReleasePointer();
        _f.Frames(2);

        Assert.True(tip.GameObject.ActiveSelf);
        Assert.StartsWith(text, tip.MessageText!.Text);
        _f.Host.Input.PressKey(MageDuel.Engine.Input.Keys.MouseRight);
        _f.Frames(1);
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_rename_waits_five_seconds_after_the_view_opens_then_two_between_sends_and_goes_out_escaped()
    {
        _f.OpenLobby();
        var home = Home();
        home._playerNameText!.SetTextWithoutNotify("<b>Zed</b>");

        // No time has passed since the view opened, so this call must send nothing.
        home.OnChangeName();
        Assert.Empty(Sent("newname"));

        // 5.1 seconds just clears the opening wait. Of the two calls that follow, the first is
        // sent and the second falls inside the two-second gap and is dropped.
        _f.Seconds(5.1f);
        home.OnChangeName();
        home.OnChangeName();
        var sent = Sent("newname");
        // The angle brackets must leave as HTML entities, so that a name cannot carry markup to
        // whoever displays it.
        Assert.Equal(["42[\"newname\",{\"s\":\"&lt;b&gt;Zed&lt;/b&gt;\"}]"], sent);
        Assert.DoesNotContain("<b>", sent[0]);

        _f.Seconds(2.1f);
        home.OnChangeName();
        Assert.Single(Sent("newname"));
    }

    [Fact]
    public void The_rename_popup_opens_with_the_current_name_and_sends_even_an_unchanged_one()
    {
        _f.OpenLobby();
        // If the host's lookup finds no popup, the second search also covers inactive objects, and
        // Single fails unless exactly one exists.
        var popup = _f.Host.Objects.FindComponents<ChangeNamePopUp>().SingleOrDefault()
            ?? UIController.instance!.GameObject.GetComponentsInChildren<ChangeNamePopUp>(includeInactive: true).Single();

        popup.Activate();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("Ann", popup.input!.Text);
        // OnExit confirms: it sends the name and closes the popup. It is called right after the
        // lobby opens, so the five-second wait of the home view's OnChangeName does not hold this
        // path back.
        popup.OnExit();

        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Single(Sent("newname"));
    }

    [Fact]
    public void The_rename_popup_backs_out_without_renaming_by_its_close_control_the_back_key_or_a_press_outside()
    {
        _f.OpenLobby();
        var popup = UIController.instance!.GameObject.GetComponentsInChildren<ChangeNamePopUp>(includeInactive: true).Single();
        var shade = popup.Transform.Children.Single(c => c.GameObject.Name == "Shade").GameObject.GetComponent<Button>()!;
        var close = popup.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Close");
        // The two buttons act inside Press, while the back key is only noticed when the host
        // steps, so that action runs a frame and then releases the key for later use.
        foreach (var backOut in new Action[] { close.Press, shade.Press, () => { _f.Host.Input.PressKey(InputState.BackKey); _f.Frames(1); _f.Host.Input.ReleaseKey(InputState.BackKey); } })
        {
            popup.Activate();
            // A changed name makes a wrongly sent rename recognisable in the final list.
            popup.input!.Text = "Zed";
            backOut();
            Assert.False(popup.GameObject.ActiveSelf);
        }

        // The only rename the server hears of is the one confirmed after them.
        popup.Activate();
        popup.input!.Text = "Marker";
        popup.OnExit();
        // The whole list is compared, so a Zed sent by any of the three ways out would show up as
        // an extra entry.
        Assert.Equal(["42[\"newname\",{\"s\":\"Marker\"}]"], Sent("newname"));
    }

    [Fact]
    public void The_badge_of_the_current_pet_beside_the_settings_button_opens_that_pets_window()
    {
        var nav = _f.OpenLobby();
        var badge = nav.HomeView!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "ActiveSpell");
        badge.Press();
        Assert.True(nav.PetSkinView!.GameObject.ActiveSelf);
        // The fixture's player has curSpell 1, so the window must open for pet 1.
        Assert.Equal(PlayerStatic.player!.curSpell, nav.PetSkinView._id);
        Assert.False(nav.HomeView.ActiveSelf);
    }

    [Fact]
    public void The_PvP_button_waits_while_matchmaking_runs()
    {
        _f.OpenLobby();
        var button = UIController.instance!.HomeView!.GetComponentInChildren<PlayPvpButton>()!;
        Assert.True(button.IdleState!.ActiveSelf);

        // The button swaps its two states during Publish, so no frame is needed before the checks.
        EventManager.MatchMacking.Publish(true);
        Assert.True(button.WaitState!.ActiveSelf);
        Assert.False(button.IdleState.ActiveSelf);
        EventManager.MatchMacking.Publish(false);
        Assert.True(button.IdleState.ActiveSelf);
    }

    [Fact]
    public void Settings_switch_the_language_in_turn_and_the_sound_toggle_mutes_and_stores()
    {
        var nav = _f.OpenLobby();
        nav.OpenSettings();
        _f.Frames(1);
        var settings = nav.SettingsView!.GetComponent<SettingsUI>()!;
        Assert.Equal("English", settings.currentLocale!.Text);
        Assert.True(settings.ToggleMusic!.IsOn);

        settings.ChangeLang();
        Assert.Equal("Русский", settings.currentLocale.Text);
        Assert.Equal(LocalizationManager.RussianFile, _f.Locale.Settings.GetString("locale"));
        // The languages form a cycle of three: the first call led from English to Russian, and
        // these two pass through the third back to English.
        settings.ChangeLang();
        settings.ChangeLang();
        Assert.Equal("English", settings.currentLocale.Text);

        // The stored key has the opposite sense of the toggle: IsOn false is stored as 1, meaning
        // muted. The picture active in that state is btn_on, and btn_off is hidden.
        settings.ToggleMusic.IsOn = false;
        Assert.Equal(0f, _f.Host.Audio.MasterVolume);
        Assert.Equal(1, _f.Locale.Settings.GetInt(UIController.MuteSoundKey));
        Assert.True(settings.ToggleMusicPictures!.btn_on!.ActiveSelf);
        Assert.False(settings.ToggleMusicPictures.btn_off!.ActiveSelf);

        // The account id waits for the platform sign-in.
        Assert.Equal("-", settings.sid!.Text);
        // An empty model is enough to count as signed in, because the 77 shown is the accID of the
        // stored player. The settings are left and opened again so that the text is filled in
        // anew.
        PlayerStatic.apiLoginModel = new ApiLoginModel();
        nav.OpenHomeView();
        nav.OpenSettings();
        Assert.Equal("77", settings.sid.Text);
    }

    [Fact]
    public void With_sound_stored_off_the_toggle_starts_off_without_publishing()
    {
        _f.Locale.Settings.SetInt(UIController.MuteSoundKey, 1);
        var published = new List<int>();
        // Subscribed before the lobby opens, so a publish during start or while the toggle takes
        // its stored value would be caught.
        EventManager.MuteSound.Subscribe(published.Add);
        var nav = _f.OpenLobby();
        nav.OpenSettings();
        _f.Frames(1);
        var settings = nav.SettingsView!.GetComponent<SettingsUI>()!;

        Assert.False(settings.ToggleMusic!.IsOn);
        Assert.True(settings.ToggleMusicPictures!.btn_on!.ActiveSelf);
        Assert.Empty(published);

        // A file name that matches no offered language must leave the label on English.
        settings.ShowText("Locale_Klingon.json");
        Assert.Equal("English", settings.currentLocale!.Text);
    }

    [Fact]
    public void A_comic_page_rises_into_its_place_when_it_appears()
    {
        // These tests load the comic without OpenLobby, which would otherwise create the
        // localisation manager.
        _f.Locale.CreateManager();
        _f.Host.Scenes.LoadNow(LobbyContent.Comics);
        _f.Seconds(1);
        var comic = _f.Host.Objects.FindComponent<ComicsController>()!;
        var page = comic.comics[1]!.RectTransform!;
        // The second page is still waiting for its turn, so this is its resting place, read before
        // the movement changes it.
        var home = page.LayoutRect;

        comic.ClickNext();
        _f.Frames(2);
        // Y grows upwards here, so a page below its place has the smaller value; it must be more
        // than 10 units lower after two frames.
        Assert.True(page.LayoutRect.Y < home.Y - 10, "it starts below its place");
        _f.Seconds(1);
        // The movement must end exactly on the resting place, with no remainder left over.
        Assert.Equal(home, page.LayoutRect);
    }

    [Fact]
    public void The_comic_takes_three_spaced_taps_then_leaves_for_the_loader_and_is_skipped_afterwards()
    {
        _f.Locale.CreateManager();
        _f.Host.Scenes.LoadNow(LobbyContent.Comics);
        _f.Frames(1);
        var comic = _f.Host.Objects.FindComponent<ComicsController>()!;
        Assert.True(comic.comics[0]!.ActiveSelf);

        // Comes one frame after loading, too early to count, so the comic stays on page 0.
        comic.ClickNext();
        Assert.Equal(0, comic.curComics);
        _f.Seconds(0.25f);
        comic.ClickNext();
        // Follows the previous tap with no time between them and is ignored, so the index is 1 and
        // not 2. Earlier pages stay visible when the next one appears.
        comic.ClickNext();
        Assert.Equal(1, comic.curComics);
        Assert.True(comic.comics[0]!.ActiveSelf && comic.comics[1]!.ActiveSelf);
        _f.Seconds(0.35f);
        comic.ClickNext();
        _f.Seconds(0.35f);
        // The third counted tap: the first two led to pages 1 and 2, and this one ends the comic.
        // The key is stored within the call, while the loader scene is checked after a further
        // frame.
        comic.ClickNext();
        Assert.True(_f.Locale.Settings.HasKey(ComicsController.SettingKey));
        _f.Frames(1);
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Loader));

        // With the key now stored, loading the comic again must lead to the loader without a tap.
        _f.Host.Scenes.LoadNow(LobbyContent.Comics);
        _f.Frames(2);
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Loader));
    }

    /// <summary>Downloads that complete when the test says, with what it says.</summary>
    private sealed class Pictures : IPictureDownload
    {
        /// <summary>
        /// Oldest request first, so a test answers downloads in the order they were made.
        /// </summary>
        public readonly Queue<TaskCompletionSource<string?>> Downloads = new();
        /// <summary>
        /// Keeps its entries when Downloads is emptied, which lets a test count the requests made
        /// in total.
        /// </summary>
        public readonly List<string> Asked = new();

        public Task<string?> ToFile(string url)
        {
            Asked.Add(url);
            // Created without asynchronous continuations, so code awaiting the task may run inside
            // the test's own SetResult or SetException call.
            var tcs = new TaskCompletionSource<string?>();
            Downloads.Enqueue(tcs);
            return tcs.Task;
        }
    }
}
