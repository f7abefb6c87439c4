using MageDuel.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Sound through Raylib. Each playing voice is an alias of its clip, so one clip can sound several
/// times at once. When the machine has no sound device, initialisation fails without harm and the
/// device stays silent: loads return null, plays return 0, nothing is reported as playing.
/// Main loop only; <see cref="Update"/> runs once a frame (the platform calls it).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<RaylibClip> _clips = new();
    private float _masterVolume = 1f;
    private int _nextVoice = 1;
    private bool _opened;

    private readonly ChannelVolumes _channels = new();

    private sealed record Voice(Sound Alias, bool Loop, SoundChannel Channel, float Volume);

    /// <summary>
    /// Opens the default sound device; returns a silent device when there is none. A machine
    /// without sound is an ordinary one (a server, CI), so that is one plain line of the log,
    /// without the sound libraries' own warnings. Call it after the window has set Raylib's
    /// trace level.
    /// </summary>
    public static RaylibAudioDevice Open(AppLog? log)
    {
        var device = new RaylibAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try { AlsaErrorsQuiet.During(RL.InitAudioDevice); }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        device._opened = true;
        device.IsReady = RL.IsAudioDeviceReady();
        if (!device.IsReady) log?.Log("No sound device: the game runs silent.");
        return device;
    }

    public bool IsReady { get; private set; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsReady) RL.SetMasterVolume(_masterVolume);
        }
    }

    public SoundClip? Load(string name, byte[] wavBytes)
    {
        if (!IsReady || wavBytes.Length == 0) return null;
        var wave = RL.LoadWaveFromMemory(".wav", wavBytes);
        if (!RL.IsWaveValid(wave)) return null;
        try
        {
            var sound = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(sound)) return null;
            float length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.Channels / wave.SampleRate : 0;
            var clip = new RaylibClip(name, sound, length);
            _clips.Add(clip);
            return clip;
        }
        finally { RL.UnloadWave(wave); }
    }

    public int Play(SoundClip clip, float volume, bool loop, SoundChannel channel)
    {
        if (!IsReady || clip is not RaylibClip rc) return 0;
        var alias = RL.LoadSoundAlias(rc.Sound);
        var voice = new Voice(alias, loop, channel, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundVolume(alias, voice.Volume * _channels[channel]);
        RL.PlaySound(alias);
        int id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public float GetChannelVolume(SoundChannel channel) => _channels[channel];

    public void SetChannelVolume(SoundChannel channel, float volume)
    {
        _channels[channel] = volume;
        if (!IsReady) return;
        foreach (var v in _voices.Values)
            if (v.Channel == channel) RL.SetSoundVolume(v.Alias, v.Volume * _channels[channel]);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && RL.IsSoundPlaying(v.Alias);

    public void Update()
    {
        if (_voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) RL.PlaySound(v.Alias);
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var c in _clips) RL.UnloadSound(c.Sound);
        _clips.Clear();
        if (_opened && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _opened = false;
        IsReady = false;
    }

    private sealed class RaylibClip(string name, Sound sound, float length) : SoundClip
    {
        public Sound Sound { get; } = sound;
        public override string Name { get; } = name;
        public override float Length { get; } = length;
    }
}
