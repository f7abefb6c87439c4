using System.Diagnostics;
using MageDuel.Client.Ui;
using MageDuel.Engine;

namespace MageDuel.Desktop;

/// <summary>
/// Logs once how long the player waited for the lobby: from the process's start to the first
/// frame of the home view on screen ("Home view shown after 812 ms"). Operators and the start-up
/// benchmark read that line.
/// </summary>
internal sealed class StartupTime : Component
{
    public const string LogPrefix = "Home view shown after ";

    protected override void Update()
    {
        if (UIController.instance is not { HomeView.ActiveSelf: true }) return;
        // Posted work runs at the start of the next frame, so this one has been drawn by then.
        Host.Post(() =>
        {
            var waited = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Host.Log.Log($"{LogPrefix}{waited.TotalMilliseconds:0} ms");
        });
        GameObject.Destroy(GameObject);
    }
}
