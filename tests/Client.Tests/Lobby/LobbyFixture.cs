using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Localization;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Lobby;

/// <summary>A sound device that plays nothing but keeps track of what would be playing.</summary>
internal sealed class TrackingAudio : IAudioDevice
{
    private readonly HashSet<int> _playing = new();
    private int _next;

    public int Voices => _playing.Count;

    /// <summary>The names of the clips played, in order.</summary>
    public readonly List<string> Played = new();

    public bool IsReady => true;
    public float MasterVolume { get; set; } = 1f;
    public SoundClip? Load(string name, byte[] wavBytes) => new Clip(name);
    public int Play(SoundClip clip, float volume, bool loop, SoundChannel channel)
    {
        Played.Add(clip.Name + "/" + channel);
        _playing.Add(++_next);
        return _next;
    }
    public void Stop(int voice) => _playing.Remove(voice);
    public bool IsPlaying(int voice) => _playing.Contains(voice);
    public void Update() { }
    public float GetChannelVolume(SoundChannel channel) => _channels[channel];
    public void SetChannelVolume(SoundChannel channel, float volume) => _channels[channel] = volume;
    private readonly ChannelVolumes _channels = new();

    private sealed class Clip(string name) : SoundClip
    {
        public override string Name => name;
        public override float Length => 8;
    }
}

/// <summary>
/// A client host with the game's scenes registered and the localisation store; frames run with a
/// fixed frame time.
/// </summary>
internal sealed class LobbyFixture : IDisposable
{
    public const float Frame = 1f / 30f;
    public readonly LocaleFixture Locale;
    public readonly TrackingAudio Audio = new();

    public LobbyFixture(string deviceLanguage = "en-US", Action<GameHost>? beforeRegister = null)
    {
        Locale = new LocaleFixture(deviceLanguage);
        Host.Audio = Audio;
        beforeRegister?.Invoke(Host);
        LobbyContent.Register(Host);
    }

    public GameHost Host => Locale.Host;

    public ClientSettings Settings => Locale.Client.Settings;

    public const string PlayerJson = """{"accID":77,"id":5,"Nickname":"Ann","CoinSoft":120,"CoinHard":3,"mage":"mage_2","pet":"owl","curSpell":1,"exp":50,"level":3,"Damage":14,"Health":210}""";

    public static PlayerModel Player(string? json = null) => RecordJson.Read<PlayerModel>(json ?? PlayerJson);

    /// <summary>The lobby as "start" leaves it: the store holds the player, both lobby scenes are loaded and a frame has run.</summary>
    public UIController OpenLobby(PlayerModel? player = null)
    {
        Locale.CreateManager();
        PlayerStatic.UpdateModel(player ?? Player());
        PlayerStatic.config = RecordJson.Read<ConfigData>("""{"levelExp":[{"level":1,"exp":0},{"level":2,"exp":50},{"level":3,"exp":140},{"level":4,"exp":200}],"armors":[{"id":3,"skinId":"mage_4"}],"spells":[{"id":6,"name":"phoenix"}]}""");
        Host.Scenes.LoadNow(LobbyContent.Lobby);
        Host.Scenes.LoadNow(LobbyContent.MainScene, LoadSceneMode.Additive);
        Frames(1);
        return UIController.instance!;
    }

    public void Frames(int n) => Host.StepFrames(n, Frame);

    public void Seconds(float s) => Host.StepSeconds(s, Frame);

    /// <summary>Steps frames until the condition holds, failing after <paramref name="gameSeconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float gameSeconds = 20, int realSleepMs = 0,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var wall = DateTime.UtcNow.AddSeconds(30);
        for (float t = 0; !condition(); t += Frame)
        {
            if (t > gameSeconds || DateTime.UtcNow > wall) throw new TimeoutException($"Stepped {t:0.#} s of game time for {what}; it never held.");
            Host.Step(Frame);
            if (realSleepMs > 0) Thread.Sleep(realSleepMs);
        }
    }

    public void Dispose() => Locale.Dispose();
}
