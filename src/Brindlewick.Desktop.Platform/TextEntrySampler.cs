using System.Text;
using Brindlewick.Engine.Input;
using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>
/// Samples what text fields need from the window each frame: the characters typed (as the keyboard layout
/// produces them), the editing keys with the system's key repeat, and the clipboard on Ctrl+V or Shift+Insert.
/// </summary>
public sealed class TextEntrySampler
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Repeating =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    ];

    private static readonly (KeyboardKey Raylib, Key Game)[] Single =
    [
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.KpEnter, Key.Enter),
    ];

    private readonly StringBuilder _typed = new();

    /// <summary>Adds this frame's text and editing keys to <paramref name="input"/>; call after its keys were set.</summary>
    public void Sample(InputState input)
    {
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        foreach (var (rk, gk) in Repeating)
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) input.TapKey(gk);
        foreach (var (rk, gk) in Single)
            if (Raylib.IsKeyPressed(rk)) input.TapKey(gk);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var paste = (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert));
        var pasted = paste ? Raylib.GetClipboardText_() ?? "" : "";
        // Ctrl+V also reports a typed "v" on some layouts; a paste is not typing.
        input.SetText(ctrl ? "" : _typed.ToString(), pasted);
    }
}
