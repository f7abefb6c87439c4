namespace MageDuel.Engine.Services;

/// <summary>What the game may know about the device.</summary>
public interface IDeviceInfo
{
    /// <summary>A random id created on first use and kept in the settings.</summary>
    string DeviceUniqueIdentifier { get; }
    /// <summary>The running platform by this layer's names: "Windows", "macOS", "Linux", "Android" or "iOS".</summary>
    string Platform { get; }
    string OperatingSystem { get; }
    string DeviceModel { get; }
    string GraphicsDeviceName { get; }
    /// <summary>The user's language as a culture name ("en-US", "ru-RU", "zh-CN" ...).</summary>
    string SystemLanguage { get; }
}
