using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>The game's one native window: opening it with the game's flags, its picture on disk, closing it.</summary>
public static class GameWindow
{
    /// <summary>Smallest window the layout still reads in.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>
    /// Opens a resizable window; false when no window could be made (no display). A <paramref name="hidden"/> window
    /// is placed first and shown by <see cref="Show"/>, so it never appears at one place and jumps to another.
    /// </summary>
    public static bool Open(int width, int height, string title, bool vsync, bool hidden = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: almost everything drawn is an axis-aligned picture or text, whose edges are smooth already.
        // High DPI: the framebuffer has the screen's own pixels, so text is drawn from atlases of that size, not magnified.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is not a quit key in a game that saves on close
        return true;
    }

    /// <summary>
    /// Gives the window the game's icon from <paramref name="iconDirectory"/> (<c>brindlewick_N.png</c>), every size
    /// found, so the window manager picks the one it shows; false when none could be read.
    /// </summary>
    public static bool SetIcon(string iconDirectory) => SetIcon(LoadIcons(iconDirectory));

    /// <summary>
    /// Reads the game's icons from <paramref name="iconDirectory"/> (<c>brindlewick_N.png</c>), every size found, for
    /// <see cref="SetIcon(Image[])"/>; needs no window.
    /// </summary>
    public static unsafe Image[] LoadIcons(string iconDirectory)
    {
        var images = new List<Image>();
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var path = Path.Combine(iconDirectory, $"brindlewick_{size}.png");
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (image.Width == 0) continue;
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return images.ToArray();
    }

    /// <summary>Gives the window <paramref name="icons"/> (from <see cref="LoadIcons"/>) and frees them; false when there are none.</summary>
    public static unsafe bool SetIcon(Image[] icons)
    {
        if (icons.Length == 0) return false;
        fixed (Image* first = icons) Raylib.SetWindowIcons(first, icons.Length);
        foreach (var image in icons) Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>Writes what the window shows to a PNG at <paramref name="path"/>; false when it could not be written.</summary>
    public static bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    public static void Close() => Raylib.CloseWindow();
}
