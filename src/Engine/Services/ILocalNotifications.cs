using System.Diagnostics;

namespace MageDuel.Engine.Services;

/// <summary>A notification to deliver later: what the phone's local notification service takes.</summary>
public sealed record LocalNotification(string Title, string Subtitle, string Body, string Category, int Badge, TimeSpan Delay);

/// <summary>
/// Local notifications: scheduled by the game, delivered when their delay has passed. Scheduling
/// is called on the main loop; <see cref="Delivered"/> is raised on the main loop too.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>The application icon's badge number; a delivered notification sets it to its own badge.</summary>
    int BadgeNumber { get; set; }

    void Schedule(LocalNotification notification);

    /// <summary>Raised on the main loop when a notification is due (the in-game toast shows it).</summary>
    event Action<LocalNotification>? Delivered;
}

/// <summary>
/// The desktop's local notifications: each one is raised in the game when due and, where the
/// desktop has a notifier (notify-send), also handed to it. The notifier gets the texts as
/// separate arguments, never through a shell, so no text can turn into a command. Notifications
/// still pending when the game quits are dropped: nothing outlives the process.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications, IDisposable
{
    private readonly GameHost _host;
    private readonly List<Timer> _timers = new();
    private readonly object _lock = new();
    private bool _disposed;

    /// <param name="notifierPath">The notifier program; null looks "notify-send" up on the PATH, "" turns it off.</param>
    public DesktopLocalNotifications(GameHost host, string? notifierPath = null)
    {
        _host = host;
        NotifierPath = notifierPath ?? FindOnPath("notify-send");
    }

    /// <summary>The notifier run for each delivered notification; null or empty: in-game only.</summary>
    public string? NotifierPath { get; set; }

    public string ApplicationName { get; set; } = "MageDuel";

    public int BadgeNumber { get; set; }

    public event Action<LocalNotification>? Delivered;

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var delay = notification.Delay < TimeSpan.Zero ? TimeSpan.Zero : notification.Delay;
        lock (_lock)
        {
            if (_disposed) return;
            Timer? timer = null;
            timer = new Timer(_ => Fire(notification, timer!), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _timers.Add(timer);
            timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    // Runs on a timer thread: the game hears of it on the main loop; the notifier starts from here.
    private void Fire(LocalNotification notification, Timer timer)
    {
        lock (_lock)
        {
            if (_disposed || !_timers.Remove(timer)) return;
        }
        timer.Dispose();
        _host.Post(() =>
        {
            BadgeNumber = notification.Badge;
            Delivered?.Invoke(notification);
        });
        RunNotifier(notification);
    }

    private void RunNotifier(LocalNotification n)
    {
        var path = NotifierPath;
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--app-name=" + ApplicationName);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(n.Title);
            start.ArgumentList.Add(n.Subtitle.Length > 0 ? n.Subtitle + "\n" + n.Body : n.Body);
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            _host.Post(() => _host.Log.Warning("The desktop notifier could not be started: " + e.Message));
        }
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
        }
    }
}
