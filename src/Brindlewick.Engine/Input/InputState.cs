using System.Numerics;

namespace Brindlewick.Engine.Input;

/// <summary>The pointer and keys as sampled by the host for the current frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private readonly HashSet<Key> _sampled = new();
    private bool _wasHeld;

    /// <summary>The primary pointer (mouse button, finger) is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer in world units (y up, origin at the centre of the view).</summary>
    public Vector2 PointerWorld { get; private set; }

    /// <summary>Wheel movement this frame, in notches (positive away from the player, i.e. scroll up).</summary>
    public float Scroll { get; private set; }

    /// <summary>Sets the wheel movement for the coming frame.</summary>
    public void SetScroll(float notches) => Scroll = notches;

    /// <summary>Text typed this frame (for text inputs).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True while a text field has the keyboard, so letter keys type instead of acting as shortcuts.</summary>
    public bool TextCaptured => _captured > 0;

    private int _captured;

    internal void Capture(bool on) => _captured = Math.Max(0, _captured + (on ? 1 : -1));

    /// <summary>Text pasted this frame (the clipboard, when the player pasted).</summary>
    public string PastedText { get; private set; } = "";

    /// <summary>Sets the text typed and pasted in the coming frame.</summary>
    public void SetText(string typed, string pasted = "")
    {
        TypedText = typed ?? "";
        PastedText = pasted ?? "";
    }

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _down.Contains(key);

    /// <summary>
    /// The pointer was released before it went down again within this frame (held at both ends, pressed and
    /// released): the release belongs to the earlier hold and is routed first.
    /// </summary>
    public bool PointerReleasedFirst => PointerHeld && PointerPressed && PointerReleased;

    /// <summary>Sets the pointer for the coming frame; pressed and released follow from the previous frame.</summary>
    public void SetPointer(Vector2 world, bool held) => SetPointer(world, held, 0, 0);

    /// <summary>
    /// Sets the pointer for the coming frame with the button events the host saw since the last frame, so a press
    /// and release that both fall between two frames (a quick tap) still count; the held state and the previous
    /// frame fill in an edge the host did not report.
    /// </summary>
    public void SetPointer(Vector2 world, bool held, int presses, int releases)
    {
        PointerWorld = world;
        PointerHeld = held;
        var pressed = (held && !_wasHeld) || presses > 0;
        var released = (!held && _wasHeld) || releases > 0;
        // Each edge implies the other when the state at the end of the frame says the button went both ways.
        PointerPressed = pressed || (released && held);
        PointerReleased = released || (pressed && !held);
        _wasHeld = held;
    }

    /// <summary>Sets the keys held for the coming frame; keys not held before count as pressed this frame.</summary>
    public void SetKeys(IEnumerable<Key> held, string typedText = "")
    {
        _pressedThisFrame.Clear();
        var now = _sampled;
        now.Clear();
        now.UnionWith(held);
        foreach (var k in now)
            if (!_down.Contains(k)) _pressedThisFrame.Add(k);
        _down.Clear();
        _down.UnionWith(now);
        TypedText = typedText;
    }

    /// <summary>Marks one key as pressed this frame only (a tap).</summary>
    public void TapKey(Key key) => _pressedThisFrame.Add(key);

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0;
        _pressedThisFrame.Clear();
        TypedText = "";
        PastedText = "";
    }
}
