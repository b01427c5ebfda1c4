using Brindlewick.Engine.Input;
using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>
/// Samples the mouse, wheel and keys into the world's input once a frame. Button presses and releases are counted
/// as events (from the X server's raw events where there are any, else Raylib's edges), so a click that begins and
/// ends between two frames still reaches the game.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.H, Key.H), (KeyboardKey.O, Key.O), (KeyboardKey.Three, Key.Three), (KeyboardKey.Four, Key.Four),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F12, Key.F12),
    ];

    private readonly List<Key> _held = new();
    private readonly X11ButtonEvents? _events = X11ButtonEvents.TryOpen();

    /// <summary>Fills <paramref name="input"/> for the coming frame; the mouse is mapped back through the letterbox.</summary>
    public void Sample(InputState input, Renderer renderer)
    {
        var presses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        var releases = Raylib.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0;
        if (_events is not null)
        {
            var (p, r) = _events.Drain();
            // Raw events come from the whole screen: only clicks made in this window, while it has the focus, count.
            if (Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            {
                presses = Math.Max(presses, p);
                releases = Math.Max(releases, r);
            }
        }
        input.SetPointer(renderer.ToWorld(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases);
        _held.Clear();
        foreach (var (rk, gk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) _held.Add(gk);
        input.SetKeys(_held);
        input.SetScroll(Raylib.GetMouseWheelMove());
    }

    public void Dispose() => _events?.Dispose();
}
