using System.Collections;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// Profile sync: reads the device's profile and withdraw records once the services start, writes the profile at
/// the logout moments and both records at each withdrawal. A push goes out only after a successful read in this
/// run; one write per document is in flight at a time, with the latest waiting behind it.
/// </summary>
public sealed partial class ProfileSync : GameBehaviour
{
    protected override void Awake()
    {
        if (Game.ProfileSync is null || Game.ProfileSync.gameObject.IsDestroyed) Game.ProfileSync = this;
    }

    /// <summary>The login stamp read back at the latest push.</summary>
    public DateTime timeLogin = DateTime.MinValue;

    /// <summary>The logout stamp read back at the latest push.</summary>
    public DateTime timeLogOut = DateTime.MinValue;

    /// <summary>The first-open stamp read back at the latest push.</summary>
    public DateTime timeFirstOpen = DateTime.MinValue;

    /// <summary>Login to logout at the latest push; zero when either stamp is no evidence.</summary>
    public TimeSpan timeSpanLoginAndLogOut;

    /// <summary>First open to logout at the latest push; zero when either stamp is no evidence.</summary>
    public TimeSpan timeSpanFirstOpenAndLogOut;

    private ReadState _read;
    private DocumentWriter? _profileWriter;
    private DocumentWriter? _withdrawWriter;
    private bool _recheckRunning;

    private enum ReadState { NotStarted, InFlight, Done, Failed }

    /// <summary>True once the records were read in this run.</summary>
    public bool ProfileRead => _read == ReadState.Done;

    /// <summary>True while a read or a write is under way or waiting.</summary>
    public bool Busy => _read == ReadState.InFlight || _recheckRunning || _settling || _requestsReading
        || _profileWriter?.Busy == true || _withdrawWriter?.Busy == true;

    /// <summary>The device identifier, the same across launches.</summary>
    public string ReturnDeviceID() => DeviceId;

    internal string DeviceId => Services.Device.DeviceId;

    private string ProfilePath => DocumentPaths.User(DeviceId) + ".json";

    internal string WithdrawPath => DocumentPaths.Withdraw(DeviceId) + ".json";

    private DocumentWriter ProfileWriter => _profileWriter ??= new DocumentWriter(this, ProfilePath);

    private DocumentWriter WithdrawWriter => _withdrawWriter ??= new DocumentWriter(this, WithdrawPath);

    /// <summary>Reads both records; does nothing while a read is under way or after one succeeded.</summary>
    public void GetInfo()
    {
        if (_read is ReadState.InFlight or ReadState.Done) return;
        _read = ReadState.InFlight;
        StartCoroutine(ReadRecords(adoptAll: true));
    }

    /// <summary>
    /// Writes the profile: refreshes its money, level and logout stamp, lets the cheat rules judge it, and PUTs it.
    /// False when nothing was sent: no read has succeeded yet (a new read starts), or a stamp does not read back.
    /// </summary>
    public bool PushInfo()
    {
        var dc = Game.DataController;
        var clock = Game.TimeManager;
        if (dc is null || clock is null || !clock.HasTime) return false;
        if (_read != ReadState.Done)
        {
            GetInfo();
            return false;
        }

        var u = dc.user;
        u.id = DeviceId;
        u.gold = DataParam.gold;
        u.level = DataParam.bestLevelCatUnlock;
        u.cash = DataParam.cash;
        u.timeLogout = clock.Stamp();

        if (!NetworkStamp.TryRead(u.timeLogout, out var logout)) return false;
        timeLogOut = logout;
        if (!ReadKept(u.timeLogin, ref timeLogin, out var haveLogin)) return false;
        if (!ReadKept(u.timefirstopen, ref timeFirstOpen, out var haveFirst)) return false;
        var evidence = new ProfileEvidence(
            haveFirst && timeFirstOpen <= logout ? logout - timeFirstOpen : null,
            haveLogin && timeLogin <= logout ? logout - timeLogin : null);
        timeSpanFirstOpenAndLogOut = evidence.SinceFirstOpen ?? TimeSpan.Zero;
        timeSpanLoginAndLogOut = evidence.SinceLogin ?? TimeSpan.Zero;

        Game.CheatWatch?.Judge(u, evidence);

        u.cheater = DataParam.cheater;
        ProfileWriter.Put(ProfileJson.Write(u));
        if (DataParam.displayHackPanel) Game.GameController?.DisplayWarningCheatWarning();
        return true;
    }

    /// <summary>
    /// Records a withdrawal of <paramref name="cashWithdraw"/> cash units and writes the withdraw record, then the
    /// profile. False, with nothing written, before a successful read, without a network time or for an amount
    /// that is not a positive number.
    /// </summary>
    public bool PushInfoWithDraw(float cashWithdraw)
    {
        var dc = Game.DataController;
        var clock = Game.TimeManager;
        if (dc is null || clock is null || !clock.HasTime || _read != ReadState.Done) return false;
        if (!float.IsFinite(cashWithdraw) || cashWithdraw <= 0) return false;
        var u = dc.user;
        u.id = DeviceId;
        u.email = DataParam.email;
        u.historyWithdraw.Add(new HistoryWithdraw { timeWithdraw = clock.Stamp(), cashWithdraw = cashWithdraw });
        var body = ProfileJson.Write(u);
        WithdrawWriter.Put(body);
        ProfileWriter.Put(body);
        return true;
    }

    // An empty stamp keeps the date-time as it was and counts as absent; an unreadable one ends the push.
    private static bool ReadKept(string stamp, ref DateTime kept, out bool present)
    {
        present = false;
        if (stamp.Length == 0) return true;
        if (!NetworkStamp.TryRead(stamp, out var t)) return false;
        kept = t;
        present = true;
        return true;
    }

    private IEnumerator ReadRecords(bool adoptAll)
    {
        var rest = Services.Rest;
        var id = DeviceId;
        var profile = new WaitForResult<HttpAnswer>(rest.GetJsonAsync(ProfilePath), HttpAnswer.Failed);
        var withdraw = new WaitForResult<HttpAnswer>(rest.GetJsonAsync(WithdrawPath), HttpAnswer.Failed);
        yield return profile;
        yield return withdraw;
        var ok = Usable(profile.Value, id, out var p) & Usable(withdraw.Value, id, out var w);
        if (adoptAll)
        {
            if (!ok)
            {
                _read = ReadState.Failed;
                yield break;
            }
            AdoptRead(p, w);
        }
        else
        {
            _recheckRunning = false;
            if (ok) AdoptFlagAndHistory(p, w);
        }
        if (ok)
        {
            SettleWith(w);
            ReadRequests();
        }
    }

    private static bool Usable(HttpAnswer a, string id, out ProfileUser? record)
    {
        record = null;
        if (!a.IsSuccess) return false;
        if (ProfileJson.TryRead(a.Body, id, out record)) return true;
        Log.Warn("The backend's profile answer is not a profile of this device; it is ignored.");
        return false;
    }

    private void AdoptRead(ProfileUser? profile, ProfileUser? withdraw)
    {
        var dc = Game.DataController;
        if (dc is null) return;
        var u = dc.user;
        if (profile is not null)
        {
            u.id = profile.id;
            u.gold = profile.gold;
            u.cash = profile.cash;
            u.level = profile.level;
            u.timefirstopen = profile.timefirstopen;
            u.historyWithdraw = profile.historyWithdraw;
        }
        AdoptFlagAndHistory(profile, withdraw);
        if (DataParam.cheater && profile is not null) u.timeLogout = profile.timeLogout;

        dc.nothaveId = profile is null || u.timefirstopen.Length == 0;
        if (dc.nothaveId && u.timeLogin.Length > 0) u.timefirstopen = u.timeLogin;
        _read = ReadState.Done;

        // Claim the id for this device's secret at once, so the id shown on screen cannot be taken by another.
        if (profile is null)
        {
            u.id = DeviceId;
            u.cash = DataParam.cash;
            u.gold = DataParam.gold;
            u.level = DataParam.bestLevelCatUnlock;
            u.cheater = DataParam.cheater;
            ProfileWriter.Put(ProfileJson.Write(u));
        }
    }

    // A true flag from either side stands; the longer withdraw history wins (a lost profile write left it short).
    private void AdoptFlagAndHistory(ProfileUser? profile, ProfileUser? withdraw)
    {
        var u = Game.DataController?.user;
        if (u is null) return;
        if (withdraw is not null && withdraw.historyWithdraw.Count > u.historyWithdraw.Count) u.historyWithdraw = withdraw.historyWithdraw;
        if (profile?.historyWithdraw.Count > u.historyWithdraw.Count) u.historyWithdraw = profile.historyWithdraw;
        var flagged = profile?.cheater == true || withdraw?.cheater == true;
        if (!flagged) return;
        var wasFlagged = DataParam.cheater;
        u.cheater = true;
        // A push replaces the whole record: the reason read back is written again with it.
        if (u.cheatReason.Length == 0) u.cheatReason = profile?.cheatReason is { Length: > 0 } why ? why : withdraw?.cheatReason ?? "";
        DataParam.cheater = true;
        if (!wasFlagged) Game.GameController?.DisplayWarningCheatWarning();
    }

    // A refused write may mean the backend holds a flag this run has not seen: read the records again and adopt it.
    private void OnWriteAnswer(HttpAnswer answer)
    {
        // The backend answers again: a withdrawal left unsettled by an earlier silence is settled now.
        if (answer.IsSuccess && !_settling && WithdrawalUnsettled) SettleWithdrawal();
        if (answer.Status == 403 && !_recheckRunning)
        {
            _recheckRunning = true;
            StartCoroutine(ReadRecords(adoptAll: false));
        }
        else if (answer.Status == 401)
        {
            Log.Warn("The backend refused a write without a device secret.");
        }
    }

    /// <summary>Keeps one write of a document in flight; a write asked for meanwhile replaces the one waiting.</summary>
    private sealed class DocumentWriter(ProfileSync owner, string path)
    {
        private WaitForResult<HttpAnswer>? _inFlight;
        private byte[]? _waiting;

        public bool Busy => _inFlight is not null || _waiting is not null;

        public void Put(byte[] body)
        {
            if (_inFlight is not null)
            {
                _waiting = body;
                return;
            }
            Send(body);
        }

        private void Send(byte[] body)
        {
            _inFlight = new WaitForResult<HttpAnswer>(owner.Services.Rest.PutJsonAsync(path, body), HttpAnswer.Failed);
            owner.StartCoroutine(Await(_inFlight));
        }

        private IEnumerator Await(WaitForResult<HttpAnswer> write)
        {
            yield return write;
            _inFlight = null;
            owner.OnWriteAnswer(write.Value);
            if (_waiting is { } next)
            {
                _waiting = null;
                Send(next);
            }
        }
    }
}
