/*
 * Drives the profile sync with a scripted backend to see which answers it adopts, which it drops
 * and when it pushes. The constructor sends absolute http targets to a dated answer and the rest
 * to the _documents delegate, which a test replaces to shape the records or to hold an answer
 * open. Start brings a host to the point where its first reads have settled; focus changes then
 * trigger further reads or pushes. The checks look at the host's state and at the requests the
 * backend logged.
 */
using Brindlewick.Engine.Net;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>What the profile sync makes of answers a real backend should never give, and of refusals and slow writes.</summary>
public sealed class ProfileSyncAnswersTests
{
    private const string Id = "0123456789abcdef0123456789abcdef";
    private readonly ScriptedBackend _net = new();
    /// <summary>
    /// The default answer, JSON null, means that the record does not exist, which makes the sync
    /// claim it.
    /// </summary>
    private Func<ScriptedRequest, Task<HttpAnswer>> _documents = _ => Task.FromResult(ScriptedBackend.Json("null"));

    /// <summary>
    /// The handler looks up _documents on each request, so a test can change the answers in the
    /// middle of a run.
    /// </summary>
    public ProfileSyncAnswersTests() => _net.Handler = r =>
        r.Target.StartsWith("http", StringComparison.Ordinal) ? Task.FromResult(Rigs.Dated()) : _documents(r);

    /// <summary>
    /// A valid record that tests spoil one member at a time with Replace. Replace does nothing when
    /// its text is not found, so a change to the spacing or values here must be carried into those
    /// calls.
    /// </summary>
    private static string Record(string members = "", string id = Id) =>
        $$"""{"id":"{{id}}","email":"","timeLogin":"","timeLogout":"03/01/2024 9:00:00","cash":10,"gold":5,"level":2,"cheater":false,"timefirstopen":"03/01/2024 9:00:00","historyWithdraw":[]{{members}}}""";

    /// <summary>
    /// Settles once before the services start and once after, so the first reads, and a claim if
    /// there is one, are over when it returns.
    /// </summary>
    private GameHost Start()
    {
        var host = Rigs.Game(_net);
        Rigs.Settle(host);
        host.Session.RemoteConfiguration!.InitializeServices();
        Rigs.Settle(host);
        return host;
    }

    /// <summary>
    /// Counts the requests sent, whether or not they were answered; by default writes to the
    /// Withdraw record are left out.
    /// </summary>
    private int Puts(string kind = "User") => _net.Requests.Count(r => r.Method == "PUT" && r.Target.StartsWith(kind + "/", StringComparison.Ordinal));

    /// <summary>
    /// Each body breaks one rule: not an object, cut-off JSON, another device's id, a number given
    /// as text, a number too large for a double, a fractional level, a number for a flag, a null
    /// history, a history entry with a numeric time, and a missing member.
    /// </summary>
    public static TheoryData<string> BrokenAnswers() => new()
    {
        "[]",
        "\"text\"",
        "{",
        Record(id: "ffffffffffffffffffffffffffffffff"),
        Record().Replace("\"cash\":10", "\"cash\":\"10\""),
        Record().Replace("\"cash\":10", "\"cash\":1e400"),
        Record().Replace("\"level\":2", "\"level\":2.5"),
        Record().Replace("\"cheater\":false", "\"cheater\":0"),
        Record().Replace("\"historyWithdraw\":[]", "\"historyWithdraw\":null"),
        Record().Replace("\"historyWithdraw\":[]", "\"historyWithdraw\":[{\"timeWithdraw\":1,\"cashWithdraw\":5}]"),
        Record().Replace(",\"gold\":5", ""),
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void ABrokenAnswerIsDroppedNoPushGoesOutAndTheNextTriggerReadsAgain(string body)
    {
        // The Withdraw read gets a plain null, so a failed read can only be due to the User
        // answer.
        _documents = r => Task.FromResult(ScriptedBackend.Json(r.Target.StartsWith("User/", StringComparison.Ordinal) ? body : "null"));
        var host = Start();
        Assert.False(host.Session.ProfileSync!.ProfileRead);
        Assert.Equal("", host.Data.user.id);
        Assert.Equal(0, Puts());

        _documents = r => Task.FromResult(ScriptedBackend.Json(r.Target.StartsWith("User/", StringComparison.Ordinal) ? Record() : "null"));
        // Without a successful read, losing focus leads to another read and not to a push; only
        // the next focus change, with the profile read, sends the first PUT.
        host.Focus(false);
        Rigs.Settle(host);
        Assert.True(host.Session.ProfileSync.ProfileRead);
        Assert.Equal(0, Puts());
        host.Focus(true);
        Rigs.Settle(host);
        Assert.Equal(1, Puts());
    }

    [Fact]
    public void AnErrorStatusOfEitherRecordIsAFailedRead()
    {
        _documents = r => Task.FromResult(r.Target.StartsWith("Withdraw/", StringComparison.Ordinal) ? HttpAnswer.Response(503) : ScriptedBackend.Json(Record()));
        var host = Start();
        Assert.False(host.Session.ProfileSync!.ProfileRead);
        // The User answer was valid and held a cash of 10, so 0 shows that neither record is
        // adopted when one of the two reads fails.
        Assert.Equal(0f, host.Data.user.cash);
    }

    [Fact]
    public void AFalseAnswerNeverClearsAFlagRaisedEarlierInTheRun()
    {
        // Holds the reads open so that the flag can be raised while they are in flight; Start
        // would settle before the test could do that.
        var gate = new TaskCompletionSource<HttpAnswer>();
        _documents = r => r.Method == "GET" ? gate.Task : Task.FromResult(ScriptedBackend.Json("{}"));
        var host = Rigs.Game(_net);
        Rigs.Settle(host);
        host.Session.RemoteConfiguration!.InitializeServices();
        host.State.cheater = true;
        gate.SetResult(ScriptedBackend.Json(Record()));
        Rigs.Settle(host);
        Assert.True(host.Session.ProfileSync!.ProfileRead);
        Assert.True(host.State.cheater);
        // The flag is carried to the backend by the next push.
        host.Focus(false);
        Rigs.Settle(host);
        Assert.Contains("\"cheater\":true", _net.Requests.Last(r => r.Method == "PUT").BodyText);
    }

    [Fact]
    public void AFlagThatArrivesAfterTheBoardStartedShowsTheCheatWarning()
    {
        var gate = new TaskCompletionSource<HttpAnswer>();
        _documents = r => r.Target.StartsWith("User/", StringComparison.Ordinal) ? gate.Task : Task.FromResult(ScriptedBackend.Json("null"));
        var host = Rigs.Game(_net);
        var warning = host.World.CreateObject("cheaterWarning");
        warning.SetActive(false);
        host.Menu.cheaterWarning = warning;
        host.Session.RemoteConfiguration!.InitializeServices();
        // The game runs for a second with the User read still unanswered, so the flag has to reach
        // a board that is already up.
        host.Run(1);
        gate.SetResult(ScriptedBackend.Json(Record().Replace("\"cheater\":false", "\"cheater\":true")));
        Rigs.Settle(host);
        Assert.True(host.State.cheater);
        Assert.True(warning.activeSelf);
    }

    [Fact]
    public void ARefusedWriteReadsTheRecordsAgainAndAdoptsTheirFlag()
    {
        // The flag appears only after Start, so the first read is clean, and the flagged Withdraw
        // record can only be seen by the read that follows the 403.
        var flagged = false;
        _documents = r => Task.FromResult(r.Method == "PUT"
            ? HttpAnswer.Response(403)
            : ScriptedBackend.Json(r.Target.StartsWith("Withdraw/", StringComparison.Ordinal) && flagged
                ? Record().Replace("\"cheater\":false", "\"cheater\":true")
                : r.Target.StartsWith("User/", StringComparison.Ordinal) ? Record() : "null"));
        var host = Start();
        flagged = true;
        host.Focus(false);
        Rigs.Settle(host);
        Assert.True(host.State.cheater);
        Assert.True(host.Data.user.cheater);
        // Once the flag is adopted, a further focus change must not add another PUT.
        var puts = Puts();
        host.Focus(true);
        Rigs.Settle(host);
        Assert.Equal(puts, Puts());
    }

    [Fact]
    public void OneWriteIsInFlightPerDocumentAndOnlyTheLatestWaitsBehindIt()
    {
        // Each PUT is left unanswered until the test completes it, which keeps a write in flight
        // for as long as needed.
        var writes = new List<TaskCompletionSource<HttpAnswer>>();
        _documents = r =>
        {
            if (r.Method == "GET") return Task.FromResult(ScriptedBackend.Json(r.Target.StartsWith("User/", StringComparison.Ordinal) ? Record() : "null"));
            var t = new TaskCompletionSource<HttpAnswer>();
            writes.Add(t);
            return t.Task;
        };
        var host = Start();
        // Three pushes with gold 100, 200 and 300, triggered by focus lost, gained and lost. The
        // first goes out at once, 200 waits behind it, and 300 takes the waiting place of 200.
        for (var gold = 1; gold <= 3; gold++)
        {
            host.State.gold = gold * 100;
            host.Focus(gold % 2 == 0);
            // Waits for the time manager only, because the first write stays open throughout the
            // loop.
            Assert.True(host.RunUntil(() => !host.Session.TimeManager!.Busy, Rigs.Patience));
        }
        Assert.Equal(1, Puts());
        writes[0].SetResult(ScriptedBackend.Json("{}"));
        Assert.True(host.RunUntil(() => writes.Count == 2, Rigs.Patience));
        writes[1].SetResult(ScriptedBackend.Json("{}"));
        Rigs.Settle(host);
        var bodies = _net.Requests.Where(r => r.Method == "PUT").Select(r => r.BodyText!).ToList();
        Assert.Equal(2, bodies.Count);
        Assert.Contains("\"gold\":100", bodies[0]);
        // The second body holds 300, so 200 was never sent.
        Assert.Contains("\"gold\":300", bodies[1]);
    }

    [Fact]
    public void ARecordThatIsNotThereIsClaimedAtOnceWithTheLaunchStampAsFirstOpen()
    {
        // No focus change is needed here: the claim follows directly from the null answer to the
        // read.
        var host = Start();
        Assert.True(host.Data.nothaveId);
        Assert.Equal(1, Puts());
        var body = _net.Requests.Single(r => r.Method == "PUT").BodyText!;
        Assert.Contains("\"id\":\"" + Id + "\"", body);
        Assert.Contains("\"timefirstopen\":\"03/05/2024 13:05:09 PM\"", body);
        Assert.Contains("\"historyWithdraw\":[]", body);
    }

    /// <summary>
    /// Returns a preset verdict and keeps the evidence it was given, so a test can check the spans
    /// apart from the decision. Seen stays null until the decision is asked for.
    /// </summary>
    private sealed class Judge : ICheatDecision
    {
        public ProfileEvidence? Seen;
        public bool Verdict;

        public bool IsCheater(ProfileUser record, ProfileEvidence evidence)
        {
            Seen = evidence;
            return Verdict;
        }
    }

    /// <summary>
    /// The launch stamp is 03/05/2024 13:05:09 PM. From 03/01 at 9:00:00 that is 4 days and about 4
    /// hours, cut to 4; an empty stamp, or one on 03/09 that lies ahead, gives null and not a zero
    /// or negative span.
    /// </summary>
    [Theory]
    [InlineData("03/01/2024 9:00:00", 4, true)]
    [InlineData("", null, true)]
    [InlineData("03/09/2024 9:00:00", null, true)]
    [InlineData("03/01/2024 9:00:00", 4, false)]
    public void SpansFromMissingOrLaterStampsAreNoEvidence(string firstOpen, int? days, bool flag)
    {
        _documents = r => Task.FromResult(ScriptedBackend.Json(r.Target.StartsWith("User/", StringComparison.Ordinal)
            ? Record().Replace("\"timefirstopen\":\"03/01/2024 9:00:00\"", $"\"timefirstopen\":\"{firstOpen}\"")
            : "null"));
        var host = Start();
        var judge = new Judge { Verdict = flag };
        host.Session.CheatWatch!.cheatDecision = judge;
        // Clears the stamp again after the launch, so the push meets an empty one whatever the
        // start left there.
        if (firstOpen.Length == 0) host.Data.user.timefirstopen = "";
        Assert.True(host.Session.ProfileSync!.PushInfo());
        Rigs.Settle(host);
        var since = judge.Seen!.Value.SinceFirstOpen;
        Assert.Equal(days, since is { } s ? (int)s.TotalDays : null);
        Assert.Equal(TimeSpan.Zero, judge.Seen.Value.SinceLogin);
        Assert.Equal(flag, host.State.cheater);
        // The verdict travels in the same push that asked for it, whether it is true or false.
        Assert.Contains(flag ? "\"cheater\":true" : "\"cheater\":false", _net.Requests.Last(r => r.Method == "PUT").BodyText);
        if (flag) Assert.Contains(((Brindlewick.Engine.Analytics.RecordingAnalytics)host.Options.Analytics).Events, e => e.Name == "users_cheat");
    }
}
