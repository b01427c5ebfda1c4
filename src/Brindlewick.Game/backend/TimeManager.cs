using System.Collections;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// The network clock: fetches the time from the "Date" header of a response (the first source, then the second
/// when the first answers with an error status), keeps it, and renders it as the stamps that reach the backend.
/// Three routines differ only in what follows a fetch: stamp the login time, push the profile, or push the
/// profile and confirm a withdrawal.
/// </summary>
public sealed class TimeManager : GameBehaviour
{
    /// <summary>Date part of the last fetched time (M/d/yyyy), null until the first fetch.</summary>
    public string? _currentDate;

    /// <summary>Time part of the last fetched time (h:mm:ss on a 12-hour clock), null until the first fetch.</summary>
    public string? _currentTime;

    /// <summary>"AM" or "PM" of the last fetched time, null until the first fetch.</summary>
    public string? _typeoftime;

    /// <summary>The last fetched time, in the device's local time.</summary>
    public DateTime datetime;

    private readonly List<Routine> _running = [];

    /// <summary>True while a fetch (and what follows it) is under way.</summary>
    public bool Busy
    {
        get
        {
            _running.RemoveAll(static r => !r.IsRunning);
            return _running.Count > 0;
        }
    }

    protected override void Awake()
    {
        if (Game.TimeManager is { } live && !live.gameObject.IsDestroyed)
        {
            gameObject.Destroy();
            return;
        }
        Game.TimeManager = this;
    }

    protected override void Start() => GetTimeBegin();

    /// <summary>Starts the launch routine: the fetched time becomes the profile's login stamp.</summary>
    public void GetTimeBegin() => Run(OnLaunchTime);

    /// <summary>Fetches the time and pushes the profile, unless the profile is flagged.</summary>
    public void CheckHackLogout()
    {
        if (Game.DataController?.user.cheater != false) return;
        Run(() => Game.ProfileSync?.PushInfo());
    }

    /// <summary>
    /// Fetches the time, pushes the profile and then, if the push went out and the player is still clear and the
    /// board exists, runs <paramref name="confirm"/> (the cash-out panel's confirm step); nothing when flagged.
    /// </summary>
    public void CheckHackWithdraw(Action? confirm = null)
    {
        if (Game.DataController?.user.cheater != false) return;
        Run(() =>
        {
            var pushed = Game.ProfileSync?.PushInfo() ?? false;
            if (pushed && !DataParam.cheater && Game.GameController is not null) confirm?.Invoke();
        });
    }

    /// <summary>The network date text MM/dd/yyyy, or null before the first fetch.</summary>
    public string? getCurrentDateNow() => NetworkStamp.DateText(_currentDate, _currentTime);

    /// <summary>The network time text, or null before the first fetch.</summary>
    public string? getCurrentTimeNow() => NetworkStamp.TimeText(_currentTime, _typeoftime);

    /// <summary>The stamp of now: the network date text, a blank, the network time text.</summary>
    public string Stamp() => getCurrentDateNow() + " " + getCurrentTimeNow();

    /// <summary>True once a time has been fetched in this run.</summary>
    public bool HasTime => _currentDate is not null;

    private void OnLaunchTime()
    {
        var dc = Game.DataController;
        if (dc is null) return;
        var stamp = Stamp();
        dc.user.timeLogin = stamp;
        // Before the profile is read it is not known whether this is the first open; the read takes the stamp then.
        if (dc.nothaveId && Game.ProfileSync?.ProfileRead == true) dc.user.timefirstopen = stamp;
    }

    private void Run(Action then) => _running.Add(StartCoroutine(Fetch(then)));

    private IEnumerator Fetch(Action then)
    {
        var (first, second) = Services.TimeSources;
        var request = new WaitForResult<HttpAnswer>(Services.Http.GetAsync(first), HttpAnswer.Failed);
        yield return request;
        var answer = request.Value;
        if (answer.NetworkFailure) yield break;
        if (answer.IsErrorStatus)
        {
            var fallback = new WaitForResult<HttpAnswer>(Services.Http.GetAsync(second), HttpAnswer.Failed);
            yield return fallback;
            answer = fallback.Value;
            if (answer.NetworkFailure || answer.IsErrorStatus) yield break;
        }
        var header = answer.Header("date");
        yield return new WaitForSecondsRealtime(0.1f);
        if (!NetworkStamp.TryParseHeader(header, out var utc)) yield break;
        Services.Tamper.NetworkTime(new DateTimeOffset(utc, TimeSpan.Zero));
        // The time rewards follow the network time from now on, so a device clock that is off gains nothing.
        Services.UseNetworkTime(new DateTimeOffset(utc, TimeSpan.Zero));
        ClockOffset.Keep(Services);
        datetime = TimeZoneInfo.ConvertTimeFromUtc(utc, Services.Time.LocalTimeZone);
        (_currentDate, _currentTime, _typeoftime) = NetworkStamp.Render(datetime);
        then();
    }
}
