using System.Numerics;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Input;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Lobby;

/// <summary>
/// The settings window's volumes and the way out of the game, driven through the same pointer
/// and keys as a player's, on the real lobby with a fixed frame time.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class SoundAndQuitTests : IDisposable
{
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SettingsUI OpenSettings(UIController nav)
    {
        nav.OpenSettings();
        _f.Frames(1);
        return nav.SettingsView!.GetComponent<SettingsUI>()!;
    }

    /// <summary>Presses a slider where its knob would stand at <paramref name="share"/>, and lets go.</summary>
    private void PressSlider(Slider slider, float share)
    {
        var rect = slider.ScreenRect;
        float knob = rect.Height / 2;
        Click(new Vector2(rect.X + knob + (rect.Width - 2 * knob) * share, rect.Center.Y));
    }

    private void Click(Vector2 at)
    {
        var input = _f.Host.Input;
        input.SetPointerPosition(at);
        input.PressPointer();
        _f.Frames(1);
        input.ReleasePointer();
        _f.Frames(1);
    }

    private void Back()
    {
        _f.Host.Input.PressKey(Keys.Back);
        _f.Frames(1);
        _f.Host.Input.ReleaseKey(Keys.Back);
        _f.Frames(1);
    }

    private float Volume(SoundChannel channel) => _f.Audio.GetChannelVolume(channel);

    [Fact]
    public void The_sliders_set_each_channel_and_the_mute_takes_both_to_zero_and_back_to_what_they_were()
    {
        _f.Locale.Settings.SetInt(SoundSettings.MusicKey, 40);
        var nav = _f.OpenLobby();
        Assert.Equal((0.4f, 1f), (Volume(SoundChannel.Music), Volume(SoundChannel.Effects)));
        Assert.Equal(SoundChannel.Music, nav.menuSound!.Channel);
        var settings = OpenSettings(nav);
        Assert.Equal((0.4f, "40%"), (settings.MusicVolume!.Value, settings.MusicVolumeText!.Text));

        PressSlider(settings.EffectsVolume!, 0.25f);
        Assert.Equal(0.25f, Volume(SoundChannel.Effects));
        Assert.Equal(25, _f.Locale.Settings.GetInt(SoundSettings.EffectsKey));
        Assert.Equal("25%", settings.EffectsVolumeText!.Text);

        // The mute silences the master volume and shows both at 0; the volumes wait.
        settings.ToggleMusic!.IsOn = false;
        Assert.Equal(0f, _f.Host.Audio.MasterVolume);
        Assert.Equal((0f, 0f), (settings.MusicVolume.Value, settings.EffectsVolume!.Value));
        Assert.Equal(("0%", "0%"), (settings.MusicVolumeText.Text, settings.EffectsVolumeText.Text));
        Assert.Equal((40, 25), (_f.Locale.Settings.GetInt(SoundSettings.MusicKey), _f.Locale.Settings.GetInt(SoundSettings.EffectsKey)));
        settings.ToggleMusic.IsOn = true;
        Assert.Equal(1f, _f.Host.Audio.MasterVolume);
        Assert.Equal((0.4f, 0.25f), (settings.MusicVolume.Value, settings.EffectsVolume.Value));

        // Muted, a press at a slider's very start keeps the volume to come back to; one further up turns the sound on.
        settings.ToggleMusic.IsOn = false;
        PressSlider(settings.MusicVolume, 0f);
        Assert.False(settings.ToggleMusic.IsOn);
        Assert.Equal(40, _f.Locale.Settings.GetInt(SoundSettings.MusicKey));
        PressSlider(settings.MusicVolume, 0.6f);
        Assert.True(settings.ToggleMusic.IsOn);
        Assert.Equal(0, _f.Locale.Settings.GetInt(UIController.MuteSoundKey));
        Assert.Equal(1f, _f.Host.Audio.MasterVolume);
        Assert.Equal((0.6f, 0.25f), (Volume(SoundChannel.Music), settings.EffectsVolume.Value));
    }

    [Fact]
    public void The_back_key_on_the_home_screen_and_the_settings_quit_button_ask_before_the_game_ends()
    {
        var nav = _f.OpenLobby();
        var prompt = nav.quitPrompt!;
        Assert.False(prompt.IsOpen);

        Back();
        Assert.True(prompt.IsOpen);
        Back();
        Assert.False(prompt.IsOpen);

        var settings = OpenSettings(nav);
        settings.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Quit").Press();
        Assert.True(prompt.IsOpen);
        prompt.window!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "No").Press();
        Assert.False(prompt.IsOpen);
        Assert.True(nav.SettingsView!.ActiveSelf);

        // A press beside the window keeps playing; yes ends the game.
        nav.OpenHomeView();
        Back();
        Click(new Vector2(20, 20));
        Assert.False(prompt.IsOpen);
        Back();
        Assert.False(_f.Host.QuitRequested);
        prompt.window.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Yes").Press();
        Assert.True(_f.Host.QuitRequested);
    }

    [Fact]
    public void One_press_of_the_back_key_closes_one_thing_and_never_the_game_under_it()
    {
        var nav = _f.OpenLobby();
        var prompt = nav.quitPrompt!;

        // From a screen the home button leads back from: home, and no question.
        nav.OpenShopView();
        _f.Frames(1);
        Back();
        Assert.True(nav.HomeView!.ActiveSelf);
        Assert.False(prompt.IsOpen);

        // Over the home screen, a message and the rename popup each take the press themselves.
        PopupControllerUI.OpenPopupWithMessage.Publish("Note");
        Back();
        Assert.False(nav.popup!.IsOpen);
        Assert.False(prompt.IsOpen);
        var rename = nav.GameObject.GetComponentInChildren<ChangeNamePopUp>(includeInactive: true)!;
        rename.Activate();
        Back();
        Assert.False(rename.GameObject.ActiveSelf);
        Assert.False(prompt.IsOpen);

        // In a battle the back key asks nothing either.
        nav.InBattle = true;
        Back();
        Assert.False(prompt.IsOpen);
    }
}
