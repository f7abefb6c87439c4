/*
 * Checks how an AudioSource drives its sound device, by stepping a GameHost through game time. One
 * test swaps in a recording device and compares the calls it received; the other keeps the host's
 * default silent device and checks that the same kinds of calls do no harm.
 */
using MageDuel.Engine.Audio;

namespace MageDuel.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// A voice stays in Playing from Play until Stop. Update does nothing, so no sound ends by
    /// itself, whatever its clip's length.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private int _next = 1;
        private readonly ChannelVolumes _channels = new();
        public readonly Dictionary<int, (SoundClip Clip, float Volume, bool Loop, SoundChannel Channel)> Playing = new();
        public readonly List<string> Calls = new();
        public bool IsReady => true;
        public float MasterVolume { get; set; } = 1f;
        public SoundClip? Load(string name, byte[] wavBytes) => new Clip(name);
        public int Play(SoundClip clip, float volume, bool loop, SoundChannel channel)
        {
            int id = _next++;
            Playing[id] = (clip, volume, loop, channel);
            Calls.Add($"play {clip.Name}");
            return id;
        }
        public float GetChannelVolume(SoundChannel channel) => _channels[channel];
        public void SetChannelVolume(SoundChannel channel, float volume) => _channels[channel] = volume;
        /// <summary>
        /// Logs a stop only when the voice was playing, so repeated stops leave no trace in Calls.
        /// </summary>
        public void Stop(int voice) { if (Playing.Remove(voice)) Calls.Add("stop"); }
        public bool IsPlaying(int voice) => Playing.ContainsKey(voice);
        public void Update() { }
    }

    private sealed class Clip(string name) : SoundClip
    {
        public override string Name => name;
        public override float Length => 1f;
    }

    [Fact]
    public void A_delayed_play_starts_when_the_delay_has_passed_in_game_time()
    {
        using var host = new GameHost();
        var device = new RecordingDevice();
        host.Audio = device;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = new Clip("whoosh");
        source.Volume = 0.5f;

        source.PlayDelayed(0.5f);
        // At 0.4 s of a 0.5 s delay the device is untouched, yet the source already counts as
        // playing. The next step brings the total to 0.6 s, past the delay.
        host.StepSeconds(0.4f);
        Assert.Empty(device.Calls);
        Assert.True(source.IsPlaying);

        host.StepSeconds(0.2f);
        Assert.Equal(["play whoosh"], device.Calls);
        Assert.Equal(0.5f, device.Playing.Values.Single().Volume);

        // Playing again must stop the old voice before starting the new one, hence the order of
        // the calls.
        source.Play();
        Assert.Equal(["play whoosh", "stop", "play whoosh"], device.Calls);
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void Without_a_sound_device_everything_is_silent_and_nothing_fails()
    {
        using var host = new GameHost();
        Assert.IsType<SilentAudioDevice>(host.Audio);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        // The fallback clip keeps the test going if the device returns null for these bytes.
        source.Clip = host.Audio.Load("hit", [1, 2, 3]) ?? new Clip("hit");
        source.Loop = true;

        source.Play();
        source.PlayDelayed(0.1f);
        source.PlayOneShot(source.Clip);
        // Half a second outlasts the 0.1 s delay, so the delayed start comes due on the silent
        // device too.
        host.StepSeconds(0.5f);
        host.Audio.MasterVolume = 0;

        Assert.False(source.IsPlaying);
        source.Stop();
    }
}
