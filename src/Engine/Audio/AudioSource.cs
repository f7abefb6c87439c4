namespace MageDuel.Engine.Audio;

/// <summary>
/// Plays a clip through the host's audio device, now or after a delay in game seconds. A source
/// plays one voice at a time: playing again restarts it. Disabling or destroying the object stops
/// it. On a machine without sound nothing plays and <see cref="IsPlaying"/> stays false.
/// All members are used on the main loop.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _delayLeft = -1;

    public SoundClip? Clip { get; set; }

    /// <summary>0..1, multiplied with the channel's and the device's master volume.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Which of the player's volumes this source follows.</summary>
    public SoundChannel Channel { get; set; } = SoundChannel.Effects;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip sounds or waits out a delay.</summary>
    public bool IsPlaying => _delayLeft >= 0 || (_voice != 0 && Host.Audio.IsPlaying(_voice));

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float seconds)
    {
        StopVoice();
        if (Clip == null || !Host.Audio.IsReady) return;
        if (seconds <= 0) Start(Clip);
        else _delayLeft = seconds;
    }

    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        if (Host.Audio.IsReady) Host.Audio.Play(clip, Math.Clamp(Volume * volumeScale, 0, 1), loop: false, Channel);
    }

    public void Stop()
    {
        _delayLeft = -1;
        StopVoice();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (_delayLeft < 0) return;
        _delayLeft -= Time.DeltaTime;
        if (_delayLeft > 0) return;
        _delayLeft = -1;
        if (Clip != null) Start(Clip);
    }

    protected internal override void OnDisable() => Stop();

    private void Start(SoundClip clip) => _voice = Host.Audio.Play(clip, Math.Clamp(Volume, 0, 1), Loop, Channel);

    private void StopVoice()
    {
        if (_voice != 0) Host.Audio.Stop(_voice);
        _voice = 0;
    }
}
