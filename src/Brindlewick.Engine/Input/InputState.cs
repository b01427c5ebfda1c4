using System.Numerics;

namespace Brindlewick.Engine.Input;

/// <summary>The pointer and keys as sampled by the host for the current frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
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

    /// <summary>Sets the pointer for the coming frame; pressed and released follow from the previous frame.</summary>
    public void SetPointer(Vector2 world, bool held)
    {
        PointerWorld = world;
        PointerHeld = held;
        PointerPressed = held && !_wasHeld;
        PointerReleased = !held && _wasHeld;
        _wasHeld = held;
    }

    /// <summary>Sets the keys held for the coming frame; keys not held before count as pressed this frame.</summary>
    public void SetKeys(IEnumerable<Key> held, string typedText = "")
    {
        _pressedThisFrame.Clear();
        var now = new HashSet<Key>(held);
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
