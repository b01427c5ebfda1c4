using Brindlewick.Engine.Net;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>Start of the online services and the two remote switches.</summary>
public sealed partial class EventController
{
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

    private Task? _fetch;

    /// <summary>True while the configuration fetch or its activation is under way.</summary>
    public bool FetchRunning => _fetch is { IsCompleted: false };

    /// <summary>Registers the defaults, reads the profile and fetches the configuration; a repeated start does nothing.</summary>
    public void InitializeServices()
    {
        if (newDefauls.ContainsKey(HIDEVERSION) && newDefauls.ContainsKey(UID_CASH_OUT)) return;
        newDefauls[HIDEVERSION] = ConfigSwitches.DefaultHideVersion;
        newDefauls[UID_CASH_OUT] = ConfigSwitches.DefaultUidCashOut;
        _ = Services.RemoteConfig.SetDefaultsAsync(new Dictionary<string, string>(newDefauls));
        GetInfo();
        _fetch = FetchDataAsync();
    }

    /// <summary>Fetches the configuration; <see cref="FetchComplete"/> runs when it ends, on a worker thread.</summary>
    public Task FetchDataAsync()
    {
        var config = Services.RemoteConfig;
        var world = World;
        var version = Services.Device.AppVersion;
        return config.FetchAsync().ContinueWith(_ => FetchComplete(config, world, version), TaskScheduler.Default).Unwrap();
    }

    // Worker thread: logs the outcome, activates fetched values, reads them once active, and hands the
    // writes to the main thread.
    private async Task FetchComplete(IRemoteConfig config, World world, string version)
    {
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
                await config.ActivateAsync().ConfigureAwait(false);
                break;
        }
        var hide = config.GetString(HIDEVERSION);
        var names = config.GetString(UID_CASH_OUT);
        var amounts = RemoteSwitches.ReadAmounts(config.GetString(WITHDRAW_AMOUNTS));
        world.MainThread.Post(() =>
        {
            RemoteSwitches.Apply(version, hide, names);
            if (amounts is not null) WithdrawAmounts = amounts;
        });
    }
}
