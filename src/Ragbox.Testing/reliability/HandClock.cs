namespace Ragbox.Testing.Reliability;

/// <summary>
/// A clock that moves only when told to; a timer made on it fires when the clock passes its time, on the thread that
/// moved it. (The game's executable carries this library, so a testing package would ship with the game.)
/// </summary>
public sealed class HandClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Alarm> alarms = new();
    private DateTimeOffset now = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var alarm = new Alarm(this, callback, state);
        alarm.Change(dueTime, period);
        return alarm;
    }

    public void Advance(TimeSpan by)
    {
        var ringing = new List<Alarm>();
        lock (gate)
        {
            now += by;
            foreach (var a in alarms.ToArray())
            {
                if (a.At > now) continue;
                ringing.Add(a);
                if (a.Period == Timeout.InfiniteTimeSpan || a.Period <= TimeSpan.Zero) alarms.Remove(a);
                else while (a.At <= now) a.At += a.Period;
            }
        }
        foreach (var a in ringing) a.Ring();
    }

    private sealed class Alarm(HandClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset At;
        public TimeSpan Period;

        public void Ring() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.alarms.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                (At, Period) = (clock.now + dueTime, period);
                clock.alarms.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate) clock.alarms.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
