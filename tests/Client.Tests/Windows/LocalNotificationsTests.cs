/*
 * Checks how DesktopLocalNotifications delivers a scheduled notification to in-game listeners, to
 * the toast card and to an external notifier program. Each test schedules notifications on a
 * service bound to the fixture's host, then steps that host until a result shows, because delivery
 * reaches the game on its main loop. The notifier runs on its own, so its output is awaited
 * separately through a log file. The temporary folder holding the script and log belongs to one
 * test and goes away in Dispose.
 */
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Ui;
using MageDuel.Client.Ui;
using MageDuel.Engine.Services;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class LocalNotificationsTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-notify").FullName;

    public void Dispose()
    {
        _ui.Dispose();
        Directory.Delete(_dir, true);
    }


    [Fact]
    public void A_due_notification_reaches_the_toast_on_the_main_loop_and_the_notifier_as_plain_arguments()
    {
        // A stand-in notifier that writes each argument it gets on its own line.
        var log = Path.Combine(_dir, "args.txt");
        var script = Path.Combine(_dir, "notifier.sh");
        // The script appends one line per argument, so a title with spaces stays one line unless
        // something split it on the way.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + log + "'; done\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var service = new DesktopLocalNotifications(_ui.Host, script);
        _ui.Host.Services.Set<ILocalNotifications>(service);
        // The toast is handed no service, so the service is registered in the host before the
        // toast is built.
        var toast = LocalNotificationToast.Build();
        int mainThread = Environment.CurrentManagedThreadId;
        // Stays null until delivery, so the later comparison fails both when the event never came
        // and when it came on another thread.
        int? raisedOn = null;
        service.Delivered += _ => raisedOn = Environment.CurrentManagedThreadId;

        // A shell would run the part in parentheses and create the file, so the file's absence
        // shows that the title travelled as plain text.
        var title = "Done; $(touch " + Path.Combine(_dir, "pwned") + ")";
        service.Schedule(new LocalNotification(title, "", "Collect `it`", "Forge", 3, TimeSpan.Zero));

        Wait.Stepping(_ui.Host, () => toast.Card!.ActiveSelf);
        Assert.Equal(mainThread, raisedOn);
        Assert.Equal(title, toast.Title!.Text);
        Assert.Equal(3, service.BadgeNumber);
        // The toast can be up before the script has finished writing, so this waits for the four
        // expected lines.
        Wait.Until(() => File.Exists(log) && File.ReadAllLines(log).Length >= 4);
        Assert.Equal(["--app-name=MageDuel", "--", title, "Collect `it`"], File.ReadAllLines(log));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));

        _ui.Host.StepSeconds(toast.ShowSeconds + 0.5f);
        Assert.False(toast.Card!.ActiveSelf);
    }

    [Fact]
    public void A_notification_waits_for_its_delay_and_pending_ones_die_with_the_service()
    {
        var service = new DesktopLocalNotifications(_ui.Host, "");
        var delivered = new List<string>();
        service.Delivered += n => delivered.Add(n.Title);
        // An hour cannot pass during the test. This one is scheduled first, so the delay and not
        // the order of scheduling decides what arrives.
        service.Schedule(new LocalNotification("later", "", "", "Forge", 1, TimeSpan.FromHours(1)));
        service.Schedule(new LocalNotification("now", "", "", "Forge", 1, TimeSpan.Zero));

        Wait.Stepping(_ui.Host, () => delivered.Count > 0);
        service.Dispose();
        // Frames stepped after Dispose would give a pending notification its chance to arrive; the
        // list must still hold one title.
        _ui.Host.StepFrames(3);
        Assert.Equal(["now"], delivered);
    }
}
