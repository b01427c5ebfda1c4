namespace Brindlewick.Contracts;

/// <summary>Where the documents the game and the server exchange live, as paths without the ".json" of the URL.</summary>
public static class DocumentPaths
{
    /// <summary>The folder of the profile records: <c>User/{device id}</c>.</summary>
    public const string UserFolder = "User";

    /// <summary>The folder of the withdraw records, a copy of the profile at its latest withdrawal: <c>Withdraw/{device id}</c>.</summary>
    public const string WithdrawFolder = "Withdraw";

    /// <summary>
    /// The folder of the server's view of a device's withdrawal requests, <c>Requests/{device id}</c>: read by the
    /// device, written by it only to acknowledge returned cash; see <see cref="RequestsView"/>.
    /// </summary>
    public const string RequestsFolder = "Requests";

    /// <summary>The remote configuration document; see <see cref="ConfigSwitches"/>.</summary>
    public const string Config = "Config";

    /// <summary>The profile record of <paramref name="deviceId"/>.</summary>
    public static string User(string deviceId) => UserFolder + "/" + deviceId;

    /// <summary>The view of the withdrawal requests of <paramref name="deviceId"/>.</summary>
    public static string Requests(string deviceId) => RequestsFolder + "/" + deviceId;

    /// <summary>The withdraw record of <paramref name="deviceId"/>.</summary>
    public static string Withdraw(string deviceId) => WithdrawFolder + "/" + deviceId;
}
