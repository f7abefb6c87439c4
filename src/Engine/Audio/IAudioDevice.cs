namespace MageDuel.Engine.Audio;

/// <summary>A loaded sound.</summary>
public abstract class SoundClip
{
    public abstract string Name { get; }
    public abstract float Length { get; }
}

/// <summary>What a sound is, for the volume the player gives each kind.</summary>
public enum SoundChannel { Music, Effects }

/// <summary>
/// The sound output. A machine without a sound device gets one that plays nothing. A voice sounds
/// at its own volume times its channel's times the master volume; a channel's volume reaches the
/// voices already playing in it.
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    float MasterVolume { get; set; }
    SoundClip? Load(string name, byte[] wavBytes);
    int Play(SoundClip clip, float volume, bool loop, SoundChannel channel);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Update();

    /// <summary>0..1, 1 to start with.</summary>
    float GetChannelVolume(SoundChannel channel);

    void SetChannelVolume(SoundChannel channel, float volume);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly ChannelVolumes _channels = new();
    public bool IsReady => false;
    public float MasterVolume { get; set; } = 1f;
    public SoundClip? Load(string name, byte[] wavBytes) => null;
    public int Play(SoundClip clip, float volume, bool loop, SoundChannel channel) => 0;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public float GetChannelVolume(SoundChannel channel) => _channels[channel];
    public void SetChannelVolume(SoundChannel channel, float volume) => _channels[channel] = volume;
}

/// <summary>The volume of each channel, kept within 0..1, for the devices to share.</summary>
public sealed class ChannelVolumes
{
    private readonly float[] _volumes = [1f, 1f];

    public float this[SoundChannel channel]
    {
        get => _volumes[(int)channel];
        set => _volumes[(int)channel] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
