using System.Numerics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Campaign.Game;

/// <summary>
/// One headless run of the real game on a data folder, as a child process: open the store, play a few
/// seconds (buy, merge), lose focus, quit; then the save it left must load cleanly.
/// </summary>
internal static class Trial
{
    public const int Crash = 3;
    public const int WroteABrokenSave = 4;

    public static int Run(string dir)
    {
        var host = new Brindlewick.Game.GameHost(new Brindlewick.Game.GameHostOptions
        {
            Prefs = new FilePreferences(dir),
            Time = TimeProvider.System,
            Content = new DirectoryContentSource(Brindlewick.Game.GameHostOptions.DefaultContentRoot),
        });
        var buy = host.World.Find("Game/HUD/allBtnBuyObj/btnBuyCat")!.Position;
        for (var i = 0; i < 240; i++)
        {
            if (i % 15 == 0) host.Tap(buy);
            else if (i % 40 == 0) host.Drag(host.Board.slots[0].gameObject.Position, host.Board.slots[1].gameObject.Position);
            else host.Step();
        }
        host.Focus(false);
        host.Quit();

        return SaveCheck.LoadsClean(dir, out var why) ? 0 : Fail(why);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return WroteABrokenSave;
    }
}

/// <summary>Whether the save in a folder loads as it is: nothing moved aside, no entry failing its signature.</summary>
internal static class SaveCheck
{
    public static bool LoadsClean(string dir, out string why)
    {
        var before = Aside(dir);
        var altered = new List<string>();
        var prefs = new FilePreferences(dir);
        prefs.Altered += altered.Add;
        var after = Aside(dir);
        why = after > before ? $"loading moved {after - before} file(s) aside" : altered.Count > 0 ? "altered: " + string.Join(",", altered) : "";
        return why.Length == 0;
    }

    /// <summary>Whether the folder's save holds a game.</summary>
    public static bool HoldsAGame(string dir) => Brindlewick.Game.SaveTable.HoldsAGame(new FilePreferences(dir));

    public static int Aside(string dir) =>
        Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir, FilePreferences.FileName + ".*-*").Length : 0;

    /// <summary>A world point of the portrait view as a pixel of the default 540 × 960 window.</summary>
    public static (int X, int Y) Pixel(Vector2 world) => ((int)(270 + world.X * 96), (int)(480 - world.Y * 96));
}
