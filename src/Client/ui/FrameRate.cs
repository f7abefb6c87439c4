using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>
/// The frame rate the player picked in the settings, kept as the stored setting "FrameRate": the
/// game's own 30, or 60 for smoother motion where the machine keeps up. Any other stored value
/// counts as 30.
/// </summary>
public static class FrameRate
{
    public const string SettingKey = "FrameRate";
    public const int Default = 30;
    public const int Smooth = 60;

    public static int Stored(GameHost host) => host.Settings.GetInt(SettingKey, Default) == Smooth ? Smooth : Default;

    /// <summary>Sets the loop's target to the stored choice.</summary>
    public static void Apply(GameHost host) => host.Time.TargetFrameRate = Stored(host);

    /// <summary>Switches between 30 and 60, stores the choice and applies it at once.</summary>
    public static int Toggle(GameHost host)
    {
        int next = Stored(host) == Smooth ? Default : Smooth;
        host.Settings.SetInt(SettingKey, next);
        host.Settings.Save();
        Apply(host);
        return next;
    }
}
