using MageDuel.Engine;
using MageDuel.Engine.Audio;

namespace MageDuel.Client.Ui;

/// <summary>
/// The player's two volumes, music and effects, kept in the stored settings as whole percents
/// ("MusicVolume", "EffectsVolume"; 100 until set) and applied as the sound device's channel
/// volumes. The mute ("MuteSound") is apart from them: it silences the master volume and leaves
/// both as they were, so that unmuting brings them back. Main loop only.
/// </summary>
public static class SoundSettings
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    public static string KeyOf(SoundChannel channel) => channel == SoundChannel.Music ? MusicKey : EffectsKey;

    /// <summary>The stored volume of a channel, 0..1.</summary>
    public static float Stored(GameHost host, SoundChannel channel) => Math.Clamp(host.Settings.GetInt(KeyOf(channel), 100), 0, 100) / 100f;

    /// <summary>Gives the sound device the stored volume of each channel.</summary>
    public static void Apply(GameHost host)
    {
        foreach (var channel in Enum.GetValues<SoundChannel>())
            host.Audio.SetChannelVolume(channel, Stored(host, channel));
    }

    /// <summary>Stores a channel's volume (0..1, kept as a whole percent) and applies it at once, to what already plays too.</summary>
    public static void Set(GameHost host, SoundChannel channel, float volume)
    {
        int percent = (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100);
        host.Settings.SetInt(KeyOf(channel), percent);
        host.Audio.SetChannelVolume(channel, percent / 100f);
    }
}
