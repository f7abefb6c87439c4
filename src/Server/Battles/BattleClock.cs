
namespace MageDuel.Server.Battles;

/// <summary>
/// Ticks every running battle of this server from one timer, in place of a timer per battle,
/// whose firings would each cost a thread pool hand-off and a turn at the runtime's timer lock.
/// Every battle still ticks <see cref="BattleOptions.TickHz"/> times a second: the period is cut
/// into slots, each battle is placed in the slot with the fewest battles, and each firing ticks
/// one slot, so the updates of many battles are spread over the period instead of all going out
/// at once. A slot's battles are ticked in batches on the thread pool. A battle leaves its slot
/// when it is removed or found ended; ticking one (<see cref="Battle.Tick"/>) is the battle's
/// own business and takes its own lock, so a late firing never runs a battle's rules twice at once.
/// </summary>
internal sealed class BattleClock : IDisposable
{
    private const int Slots = 10;
    private const int BattlesPerBatch = 32;

    private readonly List<Battle>[] _slots = Enumerable.Range(0, Slots).Select(_ => new List<Battle>()).ToArray();
    private readonly ILogger _log;
    private readonly ITimer _timer;
    private int _next;
    private int _ticking;
    private bool _disposed;

    public BattleClock(TimeProvider time, double tickHz, ILogger log)
    {
        _log = log;
        var period = TimeSpan.FromSeconds(1 / tickHz / Slots);
        _timer = time.CreateTimer(_ => Fire(), null, period, period);
    }

    public void Add(Battle battle)
    {
        lock (_slots)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _slots.MinBy(s => s.Count)!.Add(battle);
        }
    }

    public void Remove(Battle battle)
    {
        lock (_slots)
        {
            foreach (var slot in _slots)
                if (slot.Remove(battle))
                    return;
        }
    }

    private void Fire()
    {
        // A firing that outlasts its period (a stalled machine) is not run twice at once.
        if (Interlocked.Exchange(ref _ticking, 1) != 0)
            return;
        try
        {
            Battle[] due;
            lock (_slots)
            {
                var slot = _slots[_next];
                _next = (_next + 1) % Slots;
                slot.RemoveAll(b => b.Ended);
                due = slot.ToArray();
            }
            for (int start = 0; start < due.Length; start += BattlesPerBatch)
                ThreadPool.UnsafeQueueUserWorkItem(new Batch(this, new ArraySegment<Battle>(due, start, Math.Min(BattlesPerBatch, due.Length - start))), preferLocal: false);
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    public void Dispose()
    {
        lock (_slots)
        {
            _disposed = true;
            foreach (var slot in _slots)
                slot.Clear();
        }
        _timer.Dispose();
    }

    private sealed class Batch(BattleClock clock, ArraySegment<Battle> battles) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            foreach (var battle in battles)
            {
                // A timer's thread must not die of one battle's fault, nor the battles after it go unticked.
                try
                {
                    battle.Tick();
                }
                catch (Exception ex)
                {
                    clock._log.LogError(ex, "Battle {BattleId} failed in its tick", battle.Id);
                }
            }
        }
    }
}
