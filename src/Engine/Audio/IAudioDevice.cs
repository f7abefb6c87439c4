namespace MageDuel.Engine.Audio;

/// <summary>A loaded sound.</summary>
public abstract class SoundClip
{
    public abstract string Name { get; }
    public abstract float Length { get; }
}

/// <summary>The sound output. A machine without a sound device gets one that plays nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    float MasterVolume { get; set; }
    SoundClip? Load(string name, byte[] wavBytes);
    int Play(SoundClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Update();
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public float MasterVolume { get; set; } = 1f;
    public SoundClip? Load(string name, byte[] wavBytes) => null;
    public int Play(SoundClip clip, float volume, bool loop) => 0;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}
