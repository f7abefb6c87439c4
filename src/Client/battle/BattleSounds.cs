using MageDuel.Engine;
using MageDuel.Engine.Audio;

namespace MageDuel.Client.Battle;

/// <summary>
/// The battle's sound effects, each made and loaded into the host's audio device once, when it
/// is first played, and kept for the run: every battle plays the same few clips. Main loop only.
/// </summary>
public sealed class BattleSounds
{
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);
    private IAudioDevice? _device;

    /// <summary>Plays the clip <paramref name="name"/>, made by <paramref name="make"/> the first time; nothing without a working device.</summary>
    public void Play(GameHost host, string name, Func<byte[]>? make, float volume)
    {
        var audio = host.Audio;
        if (!audio.IsReady || make == null) return;
        if (!ReferenceEquals(audio, _device))
        {
            _clips.Clear();
            _device = audio;
        }
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = audio.Load(name, make());
        if (clip != null) audio.Play(clip, volume, false, SoundChannel.Effects);
    }
}
