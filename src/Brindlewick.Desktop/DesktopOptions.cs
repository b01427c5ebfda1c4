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

    /// <summary>Share of ad loads that fill, 0..1.</summary>
    public double AdFill { get; private set; } = 1;
    public bool Help { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    public const string Usage = """
        Brindlewick — a cosy idle merge game.

        Usage: Brindlewick.Desktop [options]

          --data-dir DIR        where the save lives (default: $XDG_DATA_HOME/Brindlewick,
                                else ~/.local/share/Brindlewick)
          --seed N              seed of the game's random draws (default: from the clock)
          --backend URL         the game's server (also BRINDLEWICK_BACKEND); https, or http on
                                this machine only. Without it the game runs its own on 127.0.0.1
          --offline             behave as if there were no internet connection
          --dev                 enable development keys (H adds 100000000 cash)
          --screenshot FILE     render --frames frames, save the window as a PNG and exit
          --frames N            frames to render before the screenshot (default 60)
          --ad-fill RATE        share of ad loads that fill, 0..1 (default 1), to see the retry back-off
          --size WxH            window size in pixels (default 540x960)
          --help                show this text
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
                case "--data-dir": o.DataDir = Value(); break;
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--offline": o.Offline = true; break;
                case "--backend": o.Backend = BackendValue(Value()); break;
                case "--dev": o.Dev = true; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames": o.Frames = IntValue(1); break;
                case "--ad-fill":
                    var f = Value();
                    if (!double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || rate is < 0 or > 1)
                        throw new ArgumentException($"--ad-fill needs a number from 0 to 1, not '{f}'");
                    o.AdFill = rate;
                    break;
                case "--size":
                    var s = Value().Split('x');
                    if (s.Length != 2 || !int.TryParse(s[0], out var w) || !int.TryParse(s[1], out var h) || w < 90 || h < 160)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 90x160");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }
}
