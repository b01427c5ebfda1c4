using System.Diagnostics;
using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Desktop.Platform;

/// <summary>The frame-rate cap a player can choose: a number of frames a second, the display's rate, or none.</summary>
public static class FrameCap
{
    /// <summary>The display's refresh rate (the default).</summary>
    public const int Display = -1;

    /// <summary>No cap: as many frames as the machine draws (vsync off).</summary>
    public const int Unlimited = 0;

    /// <summary>The caps a player can ask for, as written on the command line and in the saved setting.</summary>
    public const string Choices = "30, 60, 120, unlimited or display";

    /// <summary>Reads "30", "60", "120", "unlimited" or "display"; false for anything else.</summary>
    public static bool TryParse(string? text, out int cap)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "30": cap = 30; return true;
            case "60": cap = 60; return true;
            case "120": cap = 120; return true;
            case "unlimited": cap = Unlimited; return true;
            case "display": cap = Display; return true;
            default: cap = Display; return false;
        }
    }

    /// <summary>Where the chosen cap is kept between launches.</summary>
    public const string SettingKey = "desktop_frame_cap";

    /// <summary>The cap to run with: the one asked for (kept for the next launches), else the kept one, else the display's.</summary>
    public static int Choose(int? asked, IPreferences prefs)
    {
        if (asked is { } cap)
        {
            prefs.SetString(SettingKey, Format(cap));
            return cap;
        }
        return TryParse(prefs.GetString(SettingKey), out var kept) ? kept : Display;
    }

    public static string Format(int cap) => cap switch
    {
        Unlimited => "unlimited",
        Display => "display",
        _ => cap.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// How many frames a second the window draws in each state: the chosen cap (the display's rate by default, 60
/// when the display does not say), at most 30 without focus, and while minimized or hidden nothing is drawn and
/// the game is stepped 30 times a second.
/// </summary>
public sealed class FramePacer
{
    public const int FallbackRefresh = 60;
    public const int UnfocusedLimit = 30;
    public const int HiddenRate = 30;

    public FramePacer(int cap, int displayRefresh)
    {
        Cap = cap;
        Refresh = displayRefresh > 0 ? displayRefresh : FallbackRefresh;
    }

    /// <summary>The chosen cap (<see cref="FrameCap"/>).</summary>
    public int Cap { get; }

    /// <summary>The display's refresh rate, or 60 when it is not known.</summary>
    public int Refresh { get; }

    /// <summary>Frames a second for the window's state; 0 is no limit.</summary>
    public int FramesPerSecond(bool focused, bool hidden)
    {
        if (hidden) return HiddenRate;
        var rate = Cap == FrameCap.Display ? Refresh : Cap;
        if (!focused) rate = rate == FrameCap.Unlimited ? UnfocusedLimit : Math.Min(rate, UnfocusedLimit);
        return rate;
    }
}

/// <summary>What the frame loop asks of the window and the clock.</summary>
public interface IFrameWindow
{
    /// <summary>Seconds on a steady clock.</summary>
    double Now { get; }

    bool Focused { get; }

    /// <summary>Minimized or hidden: nothing drawn would be seen.</summary>
    bool Hidden { get; }

    /// <summary>Reads the window's events when no frame is drawn (drawing reads them itself).</summary>
    void PollEvents();

    void Sleep(double seconds);
}

/// <summary>
/// One frame at a time: the game steps by the time since the last frame whatever the window's state, so game time,
/// payouts and timers run on while it is hidden; drawing happens only when something shows; then the loop waits for
/// the next frame's time at the pacer's rate.
/// </summary>
public sealed class FrameLoop
{
    // Frames at the display's rate timed to see whether vsync paces them, and the share of the display's period
    // below which it plainly does not.
    private const int VsyncProbeFrames = 30;
    private const double VsyncShare = 0.8;

    private readonly IFrameWindow _window;
    private readonly FramePacer _pacer;
    private double _last, _next;
    private int _probed;
    private double _probeStart;

    /// <param name="vsync">Whether the window asked the driver for vsync: frames at the display's rate are then left
    /// to it (a wait of our own would fall out of step with the display), until they turn out not to be paced.</param>
    public FrameLoop(IFrameWindow window, FramePacer pacer, bool vsync = false)
    {
        _window = window;
        _pacer = pacer;
        _last = _next = window.Now;
        Vsync = vsync;
    }

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Whether drawn frames at the display's rate are left to vsync to pace.</summary>
    public bool Vsync { get; private set; }

    /// <summary>
    /// Runs one frame: <paramref name="step"/> with the seconds since the last frame, then <paramref name="draw"/>
    /// unless hidden, the wait, and <paramref name="present"/> (the swap, which also reads the window's events). The
    /// wait comes before the swap, so the events read at its end, pointer moves and clicks alike, are the newest when
    /// the next step samples them.
    /// </summary>
    public void RunFrame(Action<float> step, Action draw, Action? present = null)
    {
        var now = _window.Now;
        var dt = now - _last;
        _last = now;
        step((float)dt);
        var hidden = _window.Hidden;
        if (!hidden) draw();
        Wait(_pacer.FramesPerSecond(_window.Focused, hidden), !hidden);
        if (hidden) _window.PollEvents();
        else
        {
            present?.Invoke();
            Drawn++;
        }
    }

    private void Wait(int fps, bool drew)
    {
        var now = _window.Now;
        if (Vsync && drew && fps >= _pacer.Refresh)
        {
            ProbeVsync(now);
            _next = now;
            if (Vsync) return;
        }
        if (fps <= 0)
        {
            _next = now;
            return;
        }
        var period = 1.0 / fps;
        // Frames keep to a steady beat; one that ran late by more than a frame starts the beat again instead of
        // hurrying the next ones, and so does a deadline far ahead (a slower rate before, a clock that jumped).
        _next += period;
        if (_next < now - period || _next > now + 2 * period) _next = now + period;
        if (_next > now) _window.Sleep(_next - now);
    }

    // A driver that ignores the vsync asked for returns from the swap at once: frames come far faster than the display.
    private void ProbeVsync(double now)
    {
        if (_probed == 0) _probeStart = now;
        if (++_probed <= VsyncProbeFrames) return;
        if ((now - _probeStart) / VsyncProbeFrames < VsyncShare / _pacer.Refresh) Vsync = false;
        _probed = 0;
    }
}

/// <summary>The steady clock and sleep of the real window; its state comes from the caller (Raylib lives there).</summary>
public sealed class SystemFrameWindow(Func<bool> focused, Func<bool> hidden, Action pollEvents) : IFrameWindow
{
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool Focused => focused();

    public bool Hidden => hidden();

    public void PollEvents() => pollEvents();

    public void Sleep(double seconds)
    {
        // Whole milliseconds: the beat is kept by the deadlines, so a wake a little early or late evens out.
        var ms = (int)Math.Round(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
