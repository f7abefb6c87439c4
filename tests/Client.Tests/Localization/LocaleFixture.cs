using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;

namespace MageDuel.Client.Tests.Localization;

/// <summary>A client host with in-memory settings, a settable device language and three marker fonts.</summary>
internal sealed class LocaleFixture : IDisposable
{
    public readonly TestClient Client;
    public readonly MemorySettingsStore Settings = new();
    public readonly DesktopDeviceInfo Device;
    public readonly List<LogMessage> Log = new();
    public readonly FontHandle En = new MarkerFont("en"), Ru = new MarkerFont("ru"), Chi = new MarkerFont("chi");

    public LocaleFixture(string deviceLanguage = "en-US")
    {
        Client = new TestClient();
        Host.Log.MessageReceived += Log.Add;
        Host.Settings = Settings;
        Device = new DesktopDeviceInfo(Settings) { SystemLanguage = deviceLanguage };
        Host.Device = Device;
    }

    /// <summary>Creates the manager as the start-up scene does: fonts set before the object wakes.</summary>
    public LocalizationManager CreateManager()
    {
        var go = new GameObject("Localization");
        go.SetActive(false);
        var m = go.AddComponent<LocalizationManager>();
        m.EnglishFont = En;
        m.RussianFont = Ru;
        m.ChineeseFont = Chi;
        go.SetActive(true);
        return m;
    }

    public GameHost Host => Client.Host;

    /// <summary>Where the localisation store reads its language files from, from now on.</summary>
    public void UseLanguageFolder(string folder) => Host.Services.Set(new LocaleResources(folder));

    public bool Logged(string text) => Log.Exists(l => l.Text == text);

    public void Dispose() => Client.Dispose();

    private sealed class MarkerFont(string name) : FontHandle
    {
        public override string Name => name;
        public override int BaseSize => 24;
        public override bool HasGlyph(int codepoint) => true;
    }
}
