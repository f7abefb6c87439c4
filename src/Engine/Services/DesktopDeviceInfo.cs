using System.Globalization;
using System.Runtime.InteropServices;

namespace MageDuel.Engine.Services;

/// <summary>
/// Device information on a desktop. The unique id is random, created on first use and kept in
/// the settings, so every data folder is its own device; the graphics device is filled in by the
/// window once it has a GL context.
/// </summary>
public sealed class DesktopDeviceInfo(ISettingsStore settings) : IDeviceInfo
{
    public const string IdKey = "device_id";

    public string DeviceUniqueIdentifier
    {
        get
        {
            var id = settings.GetString(IdKey);
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                settings.SetString(IdKey, id);
                settings.Save();
            }
            return id;
        }
    }

    public string Platform { get; } = RunningPlatform();

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string DeviceModel { get; set; } = ReadModel();

    public string GraphicsDeviceName { get; set; } = "none";

    /// <summary>The UI culture, or "en" where the system names none (an unset LANG gives the invariant culture).</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.Name is { Length: > 0 } n ? n : "en";

    /// <summary>The platform this process runs on, by this layer's names; the runtime's own description of any other.</summary>
    public static string RunningPlatform() =>
        System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsAndroid() ? "Android"
        : System.OperatingSystem.IsIOS() ? "iOS"
        : RuntimeInformation.OSDescription;

    private static string ReadModel()
    {
        // The board's product name is what a phone's model string corresponds to; it is not
        // readable everywhere (containers, other systems), so fall back to the architecture.
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }
}
