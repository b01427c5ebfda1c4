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

    /// <summary>A changed device clock: raises the flag and pushes it with the warning.</summary>
    public void OnCheaterTime(string why)
    {
        Engine.Services.Log.Warn("Device clock tampering: " + why + ".");
        RaiseCheatFlag("clock detector: " + why);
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
