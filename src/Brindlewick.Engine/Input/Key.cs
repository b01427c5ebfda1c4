namespace Brindlewick.Engine.Input;

/// <summary>Keys the game reads; the host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    H, O, Three, Four, Escape, Space, Enter, Backspace, F12,
    Delete, Left, Right, Home, End,
}
