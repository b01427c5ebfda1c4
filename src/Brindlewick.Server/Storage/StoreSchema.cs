namespace Brindlewick.Server.Storage;

/// <summary>What both stores create on first start.</summary>
internal static class StoreSchema
{
    /// <summary>The path of the remote configuration document.</summary>
    public const string ConfigPath = "Config";

    /// <summary>The remote configuration a fresh store starts with: the game's own defaults.</summary>
    public const string DefaultConfig = """{"hide_version":"0.5","uid_cash_out":""}""";
}
