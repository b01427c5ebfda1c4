using Brindlewick.Desktop.Platform;
using Raylib_cs;

namespace Brindlewick.Desktop;

/// <summary>
/// What a desktop player expects of the window: it opens where and as big as it was left, and F11 or Alt+Enter
/// switches between the window and the whole screen.
/// </summary>
public sealed class WindowHabits
{
    private readonly string? _dataDir;
    private WindowPlacement _windowed;

    private WindowHabits(string? dataDir, WindowPlacement windowed)
    {
        _dataDir = dataDir;
        _windowed = windowed;
    }

    /// <summary>
    /// Puts the window, opened hidden, where it was last left and shows it (from <paramref name="dataDir"/>; null neither restores nor saves,
    /// for runs that must look the same every time); <paramref name="keepSize"/> keeps a size asked for on the command line.
    /// </summary>
    public static WindowHabits Start(string? dataDir, bool keepSize)
    {
        var now = Current();
        if (dataDir is null || WindowPlacement.Load(dataDir) is not { } saved)
        {
            GameWindow.Show();
            return new WindowHabits(dataDir, now);
        }
        if (keepSize) saved = saved with { Width = now.Width, Height = now.Height };
        var placed = saved.Fit(Screens(), GameWindow.MinWidth, GameWindow.MinHeight);
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        GameWindow.Show();
        if (placed.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return new WindowHabits(dataDir, placed with { Fullscreen = false });
    }

    /// <summary>Once a frame: the fullscreen keys, and where the window now stands while it is a window.</summary>
    public void Tick()
    {
        // First the place as it is now: a move and the key may arrive in the same frame.
        if (!IsFullscreen) _windowed = Current();
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the window's place for the next launch; the windowed place is kept while it fills the screen.</summary>
    public void Save()
    {
        if (_dataDir is null) return;
        // A move or resize made since the last frame is still queued; take it in before the place is kept.
        Raylib.PollInputEvents();
        if (!IsFullscreen) _windowed = Current();
        (_windowed with { Fullscreen = IsFullscreen }).Save(_dataDir);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private static List<(int X, int Y, int Width, int Height)> Screens()
    {
        var screens = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }
}
