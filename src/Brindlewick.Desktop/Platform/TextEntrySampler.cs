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
    private static readonly (KeyboardKey Raylib, Key Game)[] Editing =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
    ];

    private readonly StringBuilder _typed = new();

    private static Key? Map(KeyboardKey k)
    {
        foreach (var (rk, gk) in Editing)
            if (rk == k) return gk;
        return null;
    }

    /// <summary>Adds this frame's text and editing keys to <paramref name="input"/>; call after its keys were set.</summary>
    public void Sample(InputState input)
    {
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        // The queue of pressed keys also holds a key pressed and released inside one frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (Map((KeyboardKey)k) is { } key) input.TapKey(key);
        foreach (var (rk, gk) in Editing)
            if (Raylib.IsKeyPressedRepeat(rk)) input.TapKey(gk);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var paste = (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert));
        var pasted = paste ? Raylib.GetClipboardText_() ?? "" : "";
        // Ctrl+V also reports a typed "v" on some layouts; a paste is not typing.
        input.SetText(ctrl ? "" : _typed.ToString(), pasted);
    }
}
