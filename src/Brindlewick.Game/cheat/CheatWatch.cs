using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The one home of the cheat handling on the game's side: hears the tamper detectors (an altered save entry, a
/// clock set back, a sped-up game), raises the flag, and judges the profile at each push by the cheat rule
/// (<see cref="cheatDecision"/>, the <see cref="CashCeiling"/> as shipped). A flag is final.
/// </summary>
public sealed class CheatWatch : GameBehaviour
{
    /// <summary>The rules that may flag the player at a push; none flags nobody.</summary>
    public ICheatDecision? cheatDecision;

    /// <summary>Raised for every altered save entry, after the flag went up.</summary>
    public event Action<string>? CheaterReported;

    protected override void Awake()
    {
        if (Game.CheatWatch is null || Game.CheatWatch.gameObject.IsDestroyed) Game.CheatWatch = this;
    }

    protected override void Start()
    {
        Services.Prefs.Altered += OnCheaterParam;
        Services.Tamper.ClockChanged += OnCheaterTime;
        Services.Tamper.SpeedChanged += OnCheaterSpeed;
    }

    // A relaunch in the same process hands the store and the detectors to the next game; this one must stop hearing them.
    protected override void OnDestroy()
    {
        Services.Prefs.Altered -= OnCheaterParam;
        Services.Tamper.ClockChanged -= OnCheaterTime;
        Services.Tamper.SpeedChanged -= OnCheaterSpeed;
    }

    protected override void Update(float dt) => Services.Tamper.Poll();

    /// <summary>An altered save entry was found; it is read as absent. Raises the flag; the next push writes it.</summary>
    public void OnCheaterParam(string key)
    {
        Log.Warn($"Saved entry '{key}' failed its signature check and was ignored.");
        RaiseCheatFlag($"altered save entry '{key}'");
        CheaterReported?.Invoke(key);
    }

    private string? _clockMoved;

    /// <summary>
    /// The device clock moved against the monotonic clock. Alone it gains nothing (the time rewards follow the
    /// network time), so it is only noted; it flags the player when a time reward is claimed after it in this run.
    /// </summary>
    public void OnCheaterTime(string why)
    {
        Log.Warn("Device clock moved: " + why + ".");
        _clockMoved ??= why;
    }

    /// <summary>
    /// A time reward (offline earnings, the check-in gift, a free spin, a daily quest) is being claimed: after a
    /// clock move in this run that is the cheat the clock detector is there for, and it raises the flag and pushes it.
    /// </summary>
    public void ClaimingTimeReward(string reward)
    {
        if (_clockMoved is not { } why) return;
        _clockMoved = null;
        FlagAndPush($"clock detector: {why}, then claimed {reward}");
    }

    /// <summary>A sped-up game clock: raises the flag and pushes it with the warning.</summary>
    public void OnCheaterSpeed(string why)
    {
        Log.Warn("Game speed tampering: " + why + ".");
        FlagAndPush("speed detector: " + why);
    }

    /// <summary>
    /// At a push: flags the player when the rule finds <paramref name="record"/> (the record about to be pushed)
    /// beyond what honest play allows; the warning shows after the push. True when this push raised the flag.
    /// </summary>
    public bool Judge(ProfileUser record, ProfileEvidence evidence)
    {
        if (DataParam.cheater || cheatDecision?.IsCheater(record, evidence) != true) return false;
        RaiseCheatFlag(cheatDecision.Why(record, evidence));
        DataParam.displayHackPanel = true;
        return true;
    }

    private void FlagAndPush(string why)
    {
        RaiseCheatFlag(why);
        DataParam.displayHackPanel = true;
        Game.TimeManager?.CheckHackLogout();
    }

    // The first reason stays with the flag: it is what the operator needs to judge it.
    private void RaiseCheatFlag(string why)
    {
        if (!DataParam.cheater && Game.DataController?.user is { cheatReason.Length: 0 } u) u.cheatReason = why;
        DataParam.cheater = true;
        Game.AnalyticsEvents?.USER_CHEAT_EVENT(Services.Device.DeviceId);
    }
}
