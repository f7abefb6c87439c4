using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;

namespace MageDuel.Client.Core;

/// <summary>
/// Named deferred actions on the game clock. Registering a pending name again replaces it and
/// restarts its wait. Names are case-insensitive (stored lower-cased).
/// </summary>
/// <remarks>
/// <see cref="Add"/> may be called from any thread; <see cref="Update"/> and the actions run on
/// the main loop. The clock is given, never looked up: the client's registry reads the game clock
/// of the host the client was registered with, and a plain 0 before that.
/// </remarks>
public sealed class DelayedEventManager
{
    private static readonly Func<float> NoClock = static () => 0f;

    private readonly object _lock = new();
    private readonly Dictionary<string, DelayedEvent> _events = new(StringComparer.Ordinal);
    // Reused by every pass so the per-frame snapshot does not allocate once it has grown.
    private readonly List<KeyValuePair<string, DelayedEvent>> _snapshot = new();
    private volatile Func<float> _clock;

    /// <param name="clock">Game clock in seconds; until one is given (<see cref="Clock"/>) the time stands at 0.</param>
    public DelayedEventManager(Func<float>? clock = null) => _clock = clock ?? NoClock;

    /// <summary>The game clock in seconds that registrations and passes read; null puts back the standing 0.</summary>
    [AllowNull]
    public Func<float> Clock
    {
        get => _clock;
        set => _clock = value ?? NoClock;
    }

    /// <summary>Number of pending entries.</summary>
    public int Count
    {
        get { lock (_lock) return _events.Count; }
    }

    public bool IsPending(string name)
    {
        lock (_lock) return _events.ContainsKey(name.ToLowerInvariant());
    }

    /// <summary>Runs <paramref name="eventAction"/> after <paramref name="cooldown"/> ms; an entry of the same name is dropped unrun.</summary>
    public void Add(string name, Action? eventAction, int cooldown, bool isLoop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = name.ToLowerInvariant();
        var entry = new DelayedEvent(eventAction, cooldown, isLoop, _clock);
        lock (_lock) _events[key] = entry;
    }

    /// <summary>
    /// The per-frame pass: fires every entry that is due, as of a snapshot taken at the start, so
    /// entries added by an action wait for the next frame. An action that throws does not stop the
    /// pass; its one-shot entry still counts as fired, and the first failure is rethrown after the
    /// pass for the caller's frame loop to log.
    /// </summary>
    public void Update()
    {
        _snapshot.Clear();
        lock (_lock)
        {
            foreach (var pair in _events)
                _snapshot.Add(pair);
        }

        List<Exception>? failures = null;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var (key, entry) = _snapshot[i];
            // An entry replaced since the snapshot (by an action or another thread) is dropped unrun.
            if (!IsCurrent(key, entry))
                continue;
            bool done;
            try
            {
                done = entry.Invoke();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
                done = !entry.isLoop;
            }
            if (done)
                RemoveIfCurrent(key, entry);
        }
        _snapshot.Clear();

        if (failures is { Count: 1 })
            ExceptionDispatchInfo.Throw(failures[0]);
        if (failures is not null)
            throw new AggregateException("Several deferred actions failed.", failures);
    }

    /// <summary>Drops every entry; only the client's reset does, the game never clears the registry.</summary>
    internal void Clear()
    {
        lock (_lock) _events.Clear();
    }

    private bool IsCurrent(string key, DelayedEvent entry)
    {
        lock (_lock) return _events.TryGetValue(key, out var current) && ReferenceEquals(current, entry);
    }

    // A fired entry whose name was registered again meanwhile keeps the new registration.
    private void RemoveIfCurrent(string key, DelayedEvent entry)
    {
        lock (_lock)
        {
            if (_events.TryGetValue(key, out var current) && ReferenceEquals(current, entry))
                _events.Remove(key);
        }
    }
}
