using System.Globalization;
using Brindlewick.Engine.Net;

namespace Brindlewick.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Offline { get; private set; }

    /// <summary>The backend to use; null starts one inside the game.</summary>
    public Uri? Backend { get; private set; }
    public bool Dev { get; private set; }
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = 60;

    /// <summary>The frame-rate cap asked for with --fps (<see cref="Platform.FrameCap"/>); null when not given.</summary>
    public int? FrameCap { get; private set; }

    /// <summary>Share of ad loads that fill, 0..1.</summary>
    public double AdFill { get; private set; } = 1;
    public bool Help { get; private set; }

    /// <summary>Whether only the version was asked for.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>The game's version, from the one version number of the build, such as "1.0.0".</summary>
    public static string AppVersion =>
        typeof(DesktopOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute { InformationalVersion: { } v }, ..] ? v.Split('+')[0] : "0.0.0";
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>Whether the size was asked for with --size (a default size is shrunk to fit a small screen instead).</summary>
    public bool SizeGiven { get; private set; }

    public const string Usage = """
        Brindlewick — a cosy idle merge game.

        Usage: Brindlewick.Desktop [options]

          --data-dir DIR        where the save lives (default: $XDG_DATA_HOME/Brindlewick,
                                else ~/.local/share/Brindlewick)
          --seed N              seed of the game's random draws (default: from the clock)
          --backend URL         the game's server (also BRINDLEWICK_BACKEND); https, or http on
                                this machine only. Without it the game runs its own on 127.0.0.1
          --offline             behave as if there were no internet connection
          --dev                 development keys and the test strip: H adds 100000000 cash,
                                O opens the offline reward; the strip adds gold and runs
                                the game ten times as fast
          --screenshot FILE     render --frames frames, save the window as a PNG and exit
          --frames N            frames to render before the screenshot (default 60)
          --ad-fill RATE        share of ad loads that fill, 0..1 (default 1), to see the retry back-off
          --size WxH            window size in pixels (default 540x960)
          --fps CAP             frames a second: 30, 60, 120, unlimited or display (the
                                display's refresh rate, the default); remembered
          --version             print the version
          --help                show this text

        F11 or Alt+Enter fills the screen and back; Escape closes the panel on top.
        """;

    private static Uri BackendValue(string text) =>
        BackendAddress.TryParse(text, out var uri, out var error) ? uri : throw new ArgumentException("--backend: " + error);

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    /// <param name="backendFromEnvironment">The value of BRINDLEWICK_BACKEND; <c>--backend</c> wins over it.</param>
    public static DesktopOptions Parse(IReadOnlyList<string> args, string? backendFromEnvironment = null)
    {
        var o = new DesktopOptions();
        if (!string.IsNullOrWhiteSpace(backendFromEnvironment))
        {
            o.Backend = BackendAddress.TryParse(backendFromEnvironment, out var env, out var error)
                ? env
                : throw new ArgumentException("BRINDLEWICK_BACKEND: " + error);
        }
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int IntValue(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder, not an empty text");
                    break;
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--offline": o.Offline = true; break;
                case "--backend": o.Backend = BackendValue(Value()); break;
                case "--dev": o.Dev = true; break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) throw new ArgumentException("--screenshot needs a file name");
                    break;
                case "--frames": o.Frames = IntValue(1); break;
                case "--fps":
                    var cap = Value();
                    o.FrameCap = Platform.FrameCap.TryParse(cap, out var c) ? c : throw new ArgumentException($"--fps needs {Platform.FrameCap.Choices}, not '{cap}'");
                    break;
                case "--ad-fill":
                    var f = Value();
                    if (!double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !(rate >= 0 && rate <= 1))
                        throw new ArgumentException($"--ad-fill needs a number from 0 to 1, not '{f}'");
                    o.AdFill = rate;
                    break;
                case "--size":
                    var s = Value().Split('x');
                    if (s.Length != 2 || !int.TryParse(s[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(s[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 90x160");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// The one line that says why a path given on the command line cannot be used, or null: the data folder
    /// must be a folder or creatable as one, and so must the screenshot's folder (which is made when missing).
    /// </summary>
    public string? CheckPaths(string currentDirectory)
    {
        if (DataDir is { } dir && Blocked(Path.GetFullPath(dir, currentDirectory)) is { } file)
            return file == Path.GetFullPath(dir, currentDirectory) ? $"--data-dir '{dir}' is a file, not a folder" : $"--data-dir '{dir}' is inside '{file}', which is a file";
        if (Screenshot is { } shot)
        {
            var full = Path.GetFullPath(shot, currentDirectory);
            if (Directory.Exists(full)) return $"--screenshot '{shot}' is a folder; give a file name";
            if (Path.GetDirectoryName(full) is { } folder && Blocked(folder) is { } blocker)
                return $"--screenshot '{shot}' cannot be written: '{blocker}' is a file, not a folder";
        }
        return null;
    }

    // The file that stands where the folder or one of its parents should be, if any.
    private static string? Blocked(string folder)
    {
        for (var up = folder; up is not null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            if (File.Exists(up)) return up;
        }
        return null;
    }

    /// <summary>
    /// The window size for a screen of the given size: a size given with --size must fit (else the line that
    /// says so); the default shrinks to fit, keeping its shape.
    /// </summary>
    public string? FitTo(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (Width <= screenWidth && Height <= screenHeight)) return null;
        if (SizeGiven) return $"--size {Width}x{Height} is larger than the screen ({screenWidth}x{screenHeight})";
        var scale = Math.Min(screenWidth / (double)Width, screenHeight / (double)Height);
        Width = Math.Max(90, (int)(Width * scale));
        Height = Math.Max(160, (int)(Height * scale));
        return null;
    }
}
