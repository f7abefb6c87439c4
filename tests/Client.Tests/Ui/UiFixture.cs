using MageDuel.Client.Localization;
using MageDuel.Client.Tests.Localization;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Ui;

/// <summary>A client host with the localisation store in a chosen language and every channel empty.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly LocaleFixture Locale;
    public readonly LocalizationManager Manager;

    public UiFixture(string deviceLanguage = "en-US")
    {
        Locale = new LocaleFixture(deviceLanguage);
        Manager = Locale.CreateManager();
    }

    public GameHost Host => Locale.Host;

    public void Dispose() => Locale.Dispose();
}
