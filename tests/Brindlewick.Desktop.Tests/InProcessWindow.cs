using Brindlewick.Desktop.Platform;

namespace Brindlewick.Desktop.Tests;

/// <summary>Raylib has one window per process: tests that open it in the test process run one at a time and share it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";

    /// <summary>The shared window's size, in pixels: the game's default, so one view unit is 96 pixels.</summary>
    public const int Width = 540, Height = 960;

    private static bool? _open;

    /// <summary>
    /// Opens the window the first time and keeps it for every later test of the process: closing a Raylib window
    /// and opening another in the same process now and then crashes the process inside the native library. It is
    /// never shown again after that, so the game windows other tests start later stay above it.
    /// </summary>
    public static bool Open() => _open ??= GameWindow.Open(Width, Height, "Brindlewick window tests", vsync: false);
}
