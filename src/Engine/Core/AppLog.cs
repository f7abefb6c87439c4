using System.Collections.Concurrent;
using System.Diagnostics;

namespace MageDuel.Engine;

public enum LogType { Log, Warning, Error, Exception, Debug }

/// <summary>One message of the application log; <paramref name="OnMainLoop"/> tells whether it was logged there.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type, bool OnMainLoop = true);

/// <summary>
/// The application log: writes each message to its sinks (standard output, the log file) at
/// once, from any thread, and raises <see cref="MessageReceived"/> for it on the main loop
/// (immediately when logged on the main loop, at the start of the next frame otherwise).
/// </summary>
public sealed class AppLog
{
    private readonly ConcurrentQueue<LogMessage> _fromOtherThreads = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly object _sinkLock = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main loop for every message, with its text, stack trace and type.</summary>
    public event Action<LogMessage>? MessageReceived;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Whether <see cref="Debug"/> lines are written at all; off by default.</summary>
    public bool DebugEnabled { get; set; }

    internal void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void AddSink(TextWriter writer)
    {
        lock (_sinkLock) _sinks.Add(writer);
    }

    /// <summary>Log files are rotated at this size unless <see cref="AddFile"/> is told otherwise.</summary>
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Rotated log files kept beside the current one unless <see cref="AddFile"/> is told otherwise.</summary>
    public const int DefaultKeptFiles = 3;

    /// <summary>
    /// Adds a log file, created with its folder and rotated by size (see <see cref="RotatingLogFile"/>);
    /// an unwritable path is reported and skipped.
    /// </summary>
    public void AddFile(string path, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        try
        {
            AddSink(new RotatingLogFile(path, maxFileBytes, keptFiles));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file '{path}' cannot be written: {e.Message}");
        }
    }

    public void Log(string message) => Write(message, "", LogType.Log);

    public void Warning(string message) => Write(message, "", LogType.Warning);

    /// <summary>A line for whoever looks into a fault, written only while <see cref="DebugEnabled"/>.</summary>
    public void Debug(string message)
    {
        if (DebugEnabled) Write(message, "", LogType.Debug);
    }

    public void Error(string message) => Write(message, new StackTrace(1, true).ToString(), LogType.Error);

    public void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);

    private void Write(string text, string stack, LogType type)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Label(type)}] {text}";
        if (WriteToConsole)
        {
            if (type is LogType.Log or LogType.Debug) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(stack.Length > 0 ? line + Environment.NewLine + stack : line);
        }
        lock (_sinkLock)
        {
            foreach (var s in _sinks)
            {
                try
                {
                    s.WriteLine(line);
                    if (stack.Length > 0 && type != LogType.Log) s.WriteLine(stack);
                }
                catch (Exception) { /* a broken sink must not break logging */ }
            }
        }
        if (Environment.CurrentManagedThreadId == _mainThreadId) Raise(new LogMessage(text, stack, type));
        else _fromOtherThreads.Enqueue(new LogMessage(text, stack, type, OnMainLoop: false));
    }

    private void Raise(LogMessage msg)
    {
        try { MessageReceived?.Invoke(msg); }
        catch (Exception) { /* listeners must not recurse into the log through failures */ }
    }

    internal void DrainOtherThreads()
    {
        while (_fromOtherThreads.TryDequeue(out var m)) Raise(m);
    }

    private static string Label(LogType t) => t switch
    {
        LogType.Warning => "WARN",
        LogType.Error => "ERROR",
        LogType.Exception => "EXCEPTION",
        LogType.Debug => "DEBUG",
        _ => "INFO",
    };
}
