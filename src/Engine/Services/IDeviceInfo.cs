namespace MageDuel.Engine.Services;

/// <summary>What the game may know about the device.</summary>
public interface IDeviceInfo
{
    /// <summary>A random id created on first use and kept in the settings.</summary>
    string DeviceUniqueIdentifier { get; }
    string OperatingSystem { get; }
    string DeviceModel { get; }
    string GraphicsDeviceName { get; }
    /// <summary>The user's language as a culture name ("en-US", "ru-RU", "zh-CN" ...).</summary>
    string SystemLanguage { get; }
}

public sealed class BasicDeviceInfo(ISettingsStore settings) : IDeviceInfo
{
    private const string IdKey = "device_id";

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

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string DeviceModel { get; set; } = Environment.MachineName;

    public string GraphicsDeviceName { get; set; } = "none";

    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.Name;
}
