namespace Brindlewick.Game;

/// <summary>The save store's tamper handlers: each raises the cheat flag; the clock and speed ones also push it at once.</summary>
public sealed partial class DataController
{
    private void AttachTamperDetectors()
    {
        Services.Tamper.ClockChanged += OnCheaterTime;
        Services.Tamper.SpeedChanged += OnCheaterSpeed;
    }

    // A relaunch in the same process hands the detectors to the next store; the old one must stop hearing them.
    private void DetachTamperDetectors()
    {
        Services.Tamper.ClockChanged -= OnCheaterTime;
        Services.Tamper.SpeedChanged -= OnCheaterSpeed;
    }

    /// <summary>Altered preferences: raises the flag; the next push writes it.</summary>
    public void OnCheaterPref() => RaiseCheatFlag("altered preferences");

    private string? _clockMoved;

    /// <summary>
    /// The device clock moved against the monotonic clock. Alone it gains nothing (the time rewards follow the
    /// network time), so it is only noted; it flags the player when a time reward is claimed after it in this run.
    /// </summary>
    public void OnCheaterTime(string why)
    {
        Engine.Services.Log.Warn("Device clock moved: " + why + ".");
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
        RaiseCheatFlag($"clock detector: {why}, then claimed {reward}");
        DataParam.displayHackPanel = true;
        CheckHackLogout();
    }

    /// <summary>A sped-up game clock: raises the flag and pushes it with the warning.</summary>
    public void OnCheaterSpeed(string why)
    {
        Engine.Services.Log.Warn("Game speed tampering: " + why + ".");
        RaiseCheatFlag("speed detector: " + why);
        DataParam.displayHackPanel = true;
        CheckHackLogout();
    }

    // The first reason stays with the flag: it is what the operator needs to judge it.
    private void RaiseCheatFlag(string why)
    {
        if (!DataParam.cheater && user.cheatReason.Length == 0) user.cheatReason = why;
        DataParam.cheater = true;
        EventController.instance?.USER_CHEAT_EVENT(Services.Device.DeviceId);
    }

    private static void CheckHackLogout() => TimeManager.instance?.CheckHackLogout();

    // Called from the store's frame step.
    private void UpdateCheat() => Services.Tamper.Poll();
}
