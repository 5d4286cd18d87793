using Wallmate.Engine.Storage;

namespace Wallmate.Host.Desktop;

/// <summary>
/// Keeps the alarms (in <c>&lt;data-dir&gt;/host/alarms.json</c>) and rings them on time, as a phone's clock does:
/// alarms go by the local time of day, so a time-zone change moves them with the clock on the wall; one due while
/// the program was not running is not rung late; each time rings once, also across a restart (the file keeps the
/// last one); a snooze is kept in the file too, so it rings at its time after a restart, once; a time noticed late (the clock jumped forward, the machine slept across it) rings when it is at most
/// <see cref="LateLimit"/> late and is otherwise logged as missed; setting the clock back rings nothing twice.
/// <para>Time comes from the injected calendar; <see cref="Tick"/> looks (a timer calls it every <see cref="TickPeriod"/> once
/// <see cref="Start"/> has run; tests call it). Safe from any thread.</para>
/// </summary>
public sealed class AlarmRinger : IDisposable
{
    /// <summary>How late a time may be noticed and still ring.</summary>
    public static readonly TimeSpan LateLimit = TimeSpan.FromMinutes(15);

    /// <summary>How often the clock is looked at: an alarm rings well within a second of its time.</summary>
    public static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(250);

    /// <summary>An alarm nobody answers stops after this long.</summary>
    public static readonly TimeSpan RingLimit = TimeSpan.FromMinutes(10);

    private readonly Lock gate = new();
    private readonly HostJsonFile<AlarmBook> file;
    private readonly TimeProvider calendar;
    private readonly IAlarmBell bell;
    private readonly Dictionary<int, DateTime> next = [];
    private readonly AlarmBook book;
    private ITimer? timer;
    private DateTime ringingSince;
    private readonly List<(Alarm Alarm, DateTime Due)> snoozes = [];
    private int ticks;

    public AlarmRinger(string hostFolder, TimeProvider calendar, IAlarmBell bell)
    {
        ArgumentNullException.ThrowIfNull(calendar);
        ArgumentNullException.ThrowIfNull(bell);
        this.calendar = calendar;
        this.bell = bell;
        file = new HostJsonFile<AlarmBook>(Path.Combine(hostFolder, AlarmBook.FileName), DesktopJson.Default.AlarmBook, static () => new AlarmBook(), StoredFileBounds.Alarms, static b => b.Problem());
        book = file.Load();
        DateTime now = Now();
        foreach (Alarm alarm in book.Alarms)
        {
            Schedule(alarm, now);
        }

        // A file from before several snoozes could be kept has its one in "snoozed" alone.
        List<AlarmSnooze> kept = [.. book.Snoozes];
        if (book.Snoozed is { } single && !kept.Exists(k => k.Alarm == single.Alarm))
        {
            kept.Add(single);
        }

        foreach (AlarmSnooze snooze in kept)
        {
            if (book.Alarms.Find(a => a.Id == snooze.Alarm) is { } alarm)
            {
                snoozes.Add((alarm.Copy(), snooze.Due));
                Log.Info($"alarm {alarm.Id} is still snoozed, until {snooze.Due:yyyy-MM-dd HH:mm:ss}");
            }
            else
            {
                Log.Error($"alarms: the snoozed alarm {snooze.Alarm} is not in {file.Path}; the snooze is dropped");
            }
        }

        KeepSnoozes();
    }

    public string FilePath => file.Path;

    /// <summary>The alarm ringing now (snoozing is not ringing); null when none.</summary>
    public Alarm? Ringing { get; private set; }

    /// <summary>The snoozed alarm that rings again first, and when; null when none is.</summary>
    public (Alarm Alarm, DateTime Due)? Snoozed
    {
        get
        {
            lock (gate)
            {
                return snoozes.Count == 0 ? null : (snoozes[0].Alarm.Copy(), snoozes[0].Due);
            }
        }
    }

    /// <summary>Every snoozed alarm and when it rings again, the first due first.</summary>
    public IReadOnlyList<(Alarm Alarm, DateTime Due)> Snoozes
    {
        get
        {
            lock (gate)
            {
                return [.. snoozes.Select(s => (s.Alarm.Copy(), s.Due))];
            }
        }
    }

    /// <summary>Copies of the alarms, in the file's order.</summary>
    public IReadOnlyList<Alarm> Alarms
    {
        get
        {
            lock (gate)
            {
                return [.. book.Alarms.Select(a => a.Copy())];
            }
        }
    }

    public int SnoozeMinutes
    {
        get
        {
            lock (gate)
            {
                return book.SnoozeMinutes;
            }
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 60);
            lock (gate)
            {
                book.SnoozeMinutes = value;
                file.Save(book);
            }
        }
    }

    /// <summary>When the alarm rings next (local time); null when it is off or unknown.</summary>
    public DateTime? NextRing(int id)
    {
        lock (gate)
        {
            return next.TryGetValue(id, out DateTime due) ? due : null;
        }
    }

    /// <summary>Ticks every <see cref="TickPeriod"/> from now on.</summary>
    public void Start()
    {
        lock (gate)
        {
            timer ??= calendar.CreateTimer(static state => ((AlarmRinger)state!).Tick(), this, TickPeriod, TickPeriod);
        }
    }

    /// <summary>Adds an alarm ("HH:mm", days "mon" to "sun" or none for once) and saves the file.</summary>
    public Alarm Add(string time, IEnumerable<string> days, string label = "") => Add(time, days, out _, label);

    /// <summary>
    /// <see cref="Add(string, IEnumerable{string}, string)"/>; <paramref name="stored"/> says whether the file took
    /// it (when not, the alarm rings in this run and is stored with the next change that can be written).
    /// </summary>
    public Alarm Add(string time, IEnumerable<string> days, out bool stored, string label = "")
    {
        var alarm = new Alarm { Time = time, Days = [.. days], Label = label };
        if (alarm.Problem() is { } problem)
        {
            throw new ArgumentException(problem);
        }

        lock (gate)
        {
            alarm.Id = book.Alarms.Count == 0 ? 1 : book.Alarms.Max(a => a.Id) + 1;
            book.Alarms.Add(alarm);
            Schedule(alarm, Now());
            stored = file.Save(book);
            Log.Info($"alarm {alarm.Id} set for {alarm}, next at {next[alarm.Id]:yyyy-MM-dd HH:mm}");
            return alarm.Copy();
        }
    }

    /// <summary>Changes an alarm (its time, days, label, on or off) and saves; false when there is no such alarm or the change is not valid.</summary>
    public bool Change(int id, Action<Alarm> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (gate)
        {
            if (book.Alarms.FindIndex(a => a.Id == id) is var index && index < 0)
            {
                return false;
            }

            Alarm changed = book.Alarms[index].Copy();
            change(changed);
            changed.Id = id;
            if (changed.Problem() is { } problem)
            {
                Log.Error($"alarm {id} not changed: {problem}");
                return false;
            }

            book.Alarms[index] = changed;
            Schedule(changed, Now());
            file.Save(book);
            return true;
        }
    }

    public bool Remove(int id)
    {
        lock (gate)
        {
            if (book.Alarms.RemoveAll(a => a.Id == id) == 0)
            {
                return false;
            }

            next.Remove(id);
            snoozes.RemoveAll(s => s.Alarm.Id == id);
            KeepSnoozes();
            file.Save(book);
            return true;
        }
    }

    /// <summary>Stops the ringing alarm; it rings again after the snooze length. Other alarms' snoozes stay as they are.</summary>
    public void Snooze()
    {
        lock (gate)
        {
            if (Ringing is not { } alarm)
            {
                return;
            }

            DateTime due = Now().AddMinutes(book.SnoozeMinutes);
            snoozes.RemoveAll(s => s.Alarm.Id == alarm.Id);
            snoozes.Add((alarm, due));
            KeepSnoozes();
            file.Save(book);
            Ringing = null;
            Log.Info($"alarm {alarm.Id} snoozed until {due:HH:mm:ss}");
        }

        bell.Silence();
    }

    /// <summary>
    /// Stops the ringing alarm until its next time; with none ringing, ends the snooze that would ring first.
    /// Any other alarm's snooze stays: dismissing one alarm says nothing about another.
    /// </summary>
    public void Dismiss()
    {
        bool wasRinging;
        lock (gate)
        {
            if (Ringing is { } ringing)
            {
                Log.Info($"alarm {ringing.Id} dismissed");
                wasRinging = true;
                Ringing = null;
            }
            else if (snoozes.Count > 0)
            {
                Log.Info($"alarm {snoozes[0].Alarm.Id} dismissed while snoozed");
                wasRinging = false;
                snoozes.RemoveAt(0);
                KeepSnoozes();
                file.Save(book);
            }
            else
            {
                return;
            }
        }

        if (wasRinging)
        {
            bell.Silence();
        }
    }

    /// <summary>Looks at the clock: rings what is due, snoozes back in, stops what rang too long.</summary>
    public void Tick()
    {
        Alarm? ring = null;
        bool silence = false;
        lock (gate)
        {
            // The system's calendar caches the time zone; a change of zone shows at the next minute.
            if (ReferenceEquals(calendar, TimeProvider.System) && ++ticks % (int)(TimeSpan.FromMinutes(1) / TickPeriod) == 0)
            {
                TimeZoneInfo.ClearCachedData();
            }

            DateTime now = Now();
            if (Ringing is { } current)
            {
                if (now < ringingSince)
                {
                    ringingSince = now;
                }
                else if (now - ringingSince >= RingLimit)
                {
                    Log.Info($"alarm {current.Id} stopped after ringing {RingLimit.TotalMinutes:0} minutes unanswered");
                    Ringing = null;
                    silence = true;
                }
            }

            bool changed = false;
            foreach ((Alarm Alarm, DateTime Due) s in snoozes.Where(s => now >= s.Due).ToList())
            {
                // Taken out of the file before it rings, so a restart does not ring it again.
                snoozes.Remove(s);
                changed = true;
                if (now - s.Due > LateLimit)
                {
                    Log.Info($"alarm {s.Alarm.Id} ({s.Alarm}) missed: its snooze ended {s.Due:yyyy-MM-dd HH:mm}, noticed {(now - s.Due).TotalMinutes:0} minutes late");
                }
                else
                {
                    ring = s.Alarm;
                }
            }

            if (changed)
            {
                KeepSnoozes();
            }

            foreach (Alarm alarm in book.Alarms)
            {
                if (!next.TryGetValue(alarm.Id, out DateTime due) || now < due)
                {
                    continue;
                }

                changed = true;
                alarm.LastRung = due;
                if (alarm.Days.Count == 0)
                {
                    alarm.On = false;
                }

                Schedule(alarm, now);
                TimeSpan late = now - due;
                if (late > LateLimit)
                {
                    Log.Info($"alarm {alarm.Id} ({alarm}) missed: its time {due:yyyy-MM-dd HH:mm} was noticed {late.TotalMinutes:0} minutes late");
                    continue;
                }

                ring = alarm.Copy();
            }

            if (changed)
            {
                file.Save(book);
            }

            if (ring is not null)
            {
                if (Ringing is not null)
                {
                    Log.Info($"alarm {Ringing.Id} gives way to alarm {ring.Id}");
                }

                Log.Info($"alarm {ring.Id} ({ring}{(ring.Label.Length > 0 ? " " + ring.Label : string.Empty)}) rings");
                Ringing = ring;
                ringingSince = now;
                silence = false;
            }
        }

        if (silence)
        {
            bell.Silence();
        }

        if (ring is not null)
        {
            bell.Ring(ring);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    /// <summary>The next time of <paramref name="alarm"/> strictly after <paramref name="after"/> and after the last it rang, local wall time.</summary>
    internal static DateTime? NextAfter(Alarm alarm, DateTime after, TimeZoneInfo zone)
    {
        if (!alarm.On)
        {
            return null;
        }

        if (alarm.LastRung is { } last && last > after)
        {
            after = last;
        }

        TimeOnly time = alarm.TimeOfDay;
        for (int day = 0; day <= 7; day++)
        {
            DateTime candidate = after.Date.AddDays(day) + time.ToTimeSpan();
            if (candidate <= after || (alarm.Days.Count > 0 && !alarm.Days.Contains(AlarmDays.Name(candidate.DayOfWeek))))
            {
                continue;
            }

            // A time the clocks skip (the spring change) rings at the same time past the gap.
            return zone.IsInvalidTime(candidate) ? candidate.AddHours(1) : candidate;
        }

        return null;
    }

    // The book's copy of the snoozes, the first due first; under the gate.
    private void KeepSnoozes()
    {
        snoozes.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        book.Snoozes = [.. snoozes.Select(s => new AlarmSnooze { Alarm = s.Alarm.Id, Due = s.Due })];
        book.Snoozed = book.Snoozes.Count > 0 ? book.Snoozes[0] : null;
    }

    private void Schedule(Alarm alarm, DateTime now)
    {
        if (NextAfter(alarm, now, calendar.LocalTimeZone) is { } due)
        {
            next[alarm.Id] = due;
        }
        else
        {
            next.Remove(alarm.Id);
        }
    }

    private DateTime Now() => DateTime.SpecifyKind(calendar.GetLocalNow().DateTime, DateTimeKind.Unspecified);
}
