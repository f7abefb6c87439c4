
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
    private readonly TimeProvider _time;
    private readonly long _period;
    private readonly long _mostBehind;
    private long _due;
    private int _next;
    private int _firings;
    private bool _disposed;

    public BattleClock(TimeProvider time, double tickHz, ILogger log)
    {
        _log = log;
        _time = time;
        var period = TimeSpan.FromSeconds(1 / tickHz / Slots);
        _period = Math.Max(1, (long)(period.TotalSeconds * time.TimestampFrequency));
        _mostBehind = _period * Slots * (long)Math.Ceiling(tickHz);
        _due = time.GetTimestamp() + _period;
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
        // Firings that overlap (a stalled machine) are not run twice at once: the one running
        // takes the others' turns.
        if (Interlocked.Increment(ref _firings) != 1)
            return;
        RunFirings();
    }

    /// <summary>
    /// Ticks what is due by the time as seen from the caller's thread, once no firing is under
    /// way. For tests that move a fake clock on: its timers can leave firings out when other
    /// timers change at the same time, and can fire on another thread while its time is not yet
    /// the caller's, so a firing under way cannot be trusted to take this turn.
    /// </summary>
    internal void FireNow()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _firings, 1, 0) != 0)
            spin.SpinOnce();
        RunFirings();
    }

    private void RunFirings()
    {
        do
        {
            try
            {
                CatchUp();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "The battles' clock failed to tick a slot");
            }
        }
        while (Interlocked.Decrement(ref _firings) != 0);
    }

    /// <summary>
    /// Ticks the slots whose turn has come by the clock, not by the count of firings: a timer
    /// that fires late or leaves a firing out (a stalled machine, a test's clock moved on from
    /// two threads) still gets every slot its tick. A backlog of more than a second is let go,
    /// so a long stall does not run a burst of ticks; the battles' own step covers the gap.
    /// </summary>
    private void CatchUp()
    {
        long now = _time.GetTimestamp();
        if (now - _due > _mostBehind)
            _due = now - _mostBehind;
        while (_due <= now)
        {
            TickNextSlot();
            _due += _period;
        }
    }

    private void TickNextSlot()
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
