namespace Brindlewick.Engine.Services;

/// <summary>
/// Deterministic clock for tests and the simulator: time moves only when told to. The wall clock
/// may be set backwards (a player changing the device date); the timestamp, like a real
/// monotonic clock, never goes back. Timers fire inside <see cref="Advance"/> and
/// <see cref="SetUtcNow"/>, on the calling thread, in due-time order.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly TimeZoneInfo _localZone;
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _utcNow;
    private long _timestamp;
    private long _timerOrder;

    /// <summary>Starts the clock at the given instant; the local zone defaults to UTC so results do not depend on the machine.</summary>
    public ManualTimeProvider(DateTimeOffset startUtc, TimeZoneInfo? localZone = null)
    {
        _utcNow = startUtc.ToUniversalTime();
        _localZone = localZone ?? TimeZoneInfo.Utc;
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => _localZone;

    /// <summary>Timestamp ticks per second (one tick is 100 ns).</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _utcNow;
        }
    }

    /// <inheritdoc />
    public override long GetTimestamp()
    {
        lock (_gate)
        {
            return _timestamp;
        }
    }

    /// <summary>Moves wall clock and timestamp forward together and fires the timers that fall due.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        lock (_gate)
        {
            _utcNow += by;
        }

        RunTimersUntil(by.Ticks);
    }

    /// <summary>Sets the wall clock; going forward also moves the timestamp, going back leaves it.</summary>
    public void SetUtcNow(DateTimeOffset now)
    {
        long forward;
        lock (_gate)
        {
            var target = now.ToUniversalTime();
            forward = Math.Max(0, (target - _utcNow).Ticks);
            _utcNow = target;
        }

        RunTimersUntil(forward);
    }

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    // Steps the timestamp through every due time on the way, so a periodic timer fires once per
    // period and each callback sees the clock at its own due time.
    private void RunTimersUntil(long forwardTicks)
    {
        long end;
        lock (_gate)
        {
            end = _timestamp + forwardTicks;
        }

        while (true)
        {
            ManualTimer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                {
                    if (t.DueAt <= end && (next is null || t.DueAt < next.DueAt || (t.DueAt == next.DueAt && t.Order < next.Order)))
                    {
                        next = t;
                    }
                }

                if (next is null)
                {
                    _timestamp = end;
                    return;
                }

                _timestamp = Math.Max(_timestamp, next.DueAt);
                if (next.PeriodTicks > 0)
                {
                    next.DueAt += next.PeriodTicks;
                    next.Order = ++_timerOrder;
                }
                else
                {
                    _timers.Remove(next);
                }
            }

            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public long PeriodTicks;
        public long Order;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    return true;
                }

                ArgumentOutOfRangeException.ThrowIfLessThan(dueTime, TimeSpan.Zero);
                DueAt = owner._timestamp + dueTime.Ticks;
                PeriodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                Order = ++owner._timerOrder;
                owner._timers.Add(this);
            }

            // A zero due time means "now": fire without waiting for the next Advance.
            if (dueTime == TimeSpan.Zero)
            {
                owner.RunTimersUntil(0);
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
