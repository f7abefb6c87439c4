/*
 * Checks that the device id lives in the settings file and so belongs to a data folder, by
 * building DesktopDeviceInfo over JsonSettingsStore instances whose files lie in a temporary
 * folder that is deleted after each test.
 */
using MageDuel.Engine.Services;

namespace MageDuel.Engine.Tests.Services;

public sealed class DesktopDeviceInfoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_device_id_is_created_once_and_kept_across_restarts()
    {
        string file = Path.Combine(_dir, "a", "settings.json");
        var id = new DesktopDeviceInfo(new JsonSettingsStore(file)).DeviceUniqueIdentifier;
        // A new store over the same path stands in for a restart. It shares no object with the
        // first one, so an equal id has to come through the file.
        var again = new DesktopDeviceInfo(new JsonSettingsStore(file)).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, again);
    }

    [Fact]
    public void Each_data_folder_is_a_different_device()
    {
        var a = new DesktopDeviceInfo(new JsonSettingsStore(Path.Combine(_dir, "a", "settings.json")));
        var b = new DesktopDeviceInfo(new JsonSettingsStore(Path.Combine(_dir, "b", "settings.json")));

        Assert.NotEqual(a.DeviceUniqueIdentifier, b.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(a.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(a.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(a.SystemLanguage));
    }
}
