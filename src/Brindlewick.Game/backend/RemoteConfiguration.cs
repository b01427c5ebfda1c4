using System.Collections;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>Start of the online services: the remote configuration, its two switches, and the profile's first read.</summary>
public sealed class RemoteConfiguration : GameBehaviour
{
    protected override void Awake()
    {
        if (Game.RemoteConfiguration is null || Game.RemoteConfiguration.gameObject.IsDestroyed) Game.RemoteConfiguration = this;
    }

    /// <summary>The remote configuration defaults; empty until the services start.</summary>
    public Dictionary<string, string> newDefauls = new();

    /// <summary>Key of the version switch.</summary>
    public string HIDEVERSION = ConfigSwitches.HideVersion;

    /// <summary>Key of the comma-separated list of names shown on the cash-out panel.</summary>
    public string UID_CASH_OUT = ConfigSwitches.UidCashOut;

    /// <summary>Key of the list of amounts the backend lets a withdrawal ask for, in cash units.</summary>
    public const string WITHDRAW_AMOUNTS = ConfigSwitches.WithdrawAmounts;

    /// <summary>The amounts the backend offers, once its configuration was read; null keeps the game's own table.</summary>
    public float[]? WithdrawAmounts { get; private set; }

    private bool _fetching;

    /// <summary>True while the configuration fetch or its activation is under way.</summary>
    public bool FetchRunning => _fetching;

    /// <summary>Registers the defaults, reads the profile and fetches the configuration; a repeated start does nothing.</summary>
    public void InitializeServices()
    {
        if (newDefauls.ContainsKey(HIDEVERSION) && newDefauls.ContainsKey(UID_CASH_OUT)) return;
        newDefauls[HIDEVERSION] = ConfigSwitches.DefaultHideVersion;
        newDefauls[UID_CASH_OUT] = ConfigSwitches.DefaultUidCashOut;
        var defaults = new WaitForCompletion(Services.RemoteConfig.SetDefaultsAsync(new Dictionary<string, string>(newDefauls)));
        Game.ProfileSync?.GetInfo();
        _fetching = true;
        StartCoroutine(Fetch(defaults));
    }

    // Logs the outcome, activates fetched values and applies the two switches once they are active.
    private IEnumerator Fetch(WaitForCompletion defaults)
    {
        var config = Services.RemoteConfig;
        var fetch = new WaitForCompletion(config.FetchAsync());
        yield return defaults;
        yield return fetch;
        if (!(defaults.Succeeded & fetch.Succeeded)) Log.Debug("The remote configuration could not be set up.");
        switch (config.LastStatus)
        {
            case FetchStatus.Pending:
                Log.Debug("Latest Fetch call still pending.");
                break;
            case FetchStatus.Failure when config.LastFailure == FetchFailure.Throttled:
                Log.Debug("Fetch throttled until " + config.ThrottledUntil);
                break;
            case FetchStatus.Failure when config.LastFailure == FetchFailure.Error:
                Log.Debug("Fetch failed for unknown reason");
                break;
            case FetchStatus.Success:
                var activate = new WaitForResult<bool>(config.ActivateAsync(), false);
                yield return activate;
                if (!activate.Value) Log.Debug("The fetched configuration was not activated.");
                break;
        }
        _fetching = false;
        RemoteSwitches.Apply(DataParam, Services.Device.AppVersion, config.GetString(HIDEVERSION), config.GetString(UID_CASH_OUT));
        if (RemoteSwitches.ReadAmounts(config.GetString(WITHDRAW_AMOUNTS)) is { } amounts) WithdrawAmounts = amounts;
    }
}
