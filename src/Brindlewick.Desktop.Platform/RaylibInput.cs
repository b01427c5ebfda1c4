using Brindlewick.Engine.Input;
using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>Samples Raylib's mouse, wheel and keys into the world's input once a frame.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.H, Key.H), (KeyboardKey.O, Key.O), (KeyboardKey.Three, Key.Three), (KeyboardKey.Four, Key.Four),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F12, Key.F12),
    ];

    private readonly List<Key> _held = new();

    /// <summary>Fills <paramref name="input"/> for the coming frame; the mouse is mapped back through the letterbox.</summary>
    public void Sample(InputState input, Renderer renderer)
    {
        input.SetPointer(renderer.ToWorld(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        _held.Clear();
        foreach (var (rk, gk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) _held.Add(gk);
        input.SetKeys(_held);
        input.SetScroll(Raylib.GetMouseWheelMove());
    }
}
