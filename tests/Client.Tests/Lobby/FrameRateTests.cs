/*
 * Checks that the frame rate setting, its label and the host's target rate agree. A stored rate
 * must reach the host when the lobby opens, and a change made in the settings must take effect at
 * once and be stored.
 */
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Tests.Lobby;

[Collection(ClientStaticStateCollection.Name)]
public sealed class FrameRateTests
{
    [Fact]
    public void The_stored_frame_rate_is_applied_at_start_and_the_settings_switch_it_between_30_and_60()
    {
        using var f = new LobbyFixture();
        // Stored before the lobby opens, because the assertion below expects the start itself to
        // apply it.
        f.Locale.Settings.SetInt(FrameRate.SettingKey, 60);
        var nav = f.OpenLobby();
        Assert.Equal(60, f.Host.Time.TargetFrameRate);

        nav.OpenSettings();
        f.Frames(1);
        var settings = nav.SettingsView!.GetComponent<SettingsUI>()!;
        Assert.Equal("60", settings.frameRate!.Text);
        settings.ChangeFrameRate();
        Assert.Equal(30, f.Host.Time.TargetFrameRate);
        Assert.Equal(30, f.Locale.Settings.GetInt(FrameRate.SettingKey));
        Assert.Equal("30", settings.frameRate.Text);
        settings.ChangeFrameRate();
        Assert.Equal(60, f.Host.Time.TargetFrameRate);

        // A value the settings never offer, edited into the file by hand, runs at the game's own rate.
        f.Locale.Settings.SetInt(FrameRate.SettingKey, 144);
        // Applies the stored value without a restart; 144 is neither 30 nor 60, so the target
        // becomes 30.
        FrameRate.Apply(f.Host);
        Assert.Equal(30, f.Host.Time.TargetFrameRate);
    }
}
