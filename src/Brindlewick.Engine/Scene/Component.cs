namespace Brindlewick.Engine.Scene;

/// <summary>A piece of data or behaviour attached to one <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>Shorthand for the owning object, as the game code reads it.</summary>
    public SceneObject Owner => gameObject;

    private bool _enabled = true;

    /// <summary>A disabled component is not updated or drawn.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Behaviour b && gameObject.ActiveInHierarchy) b.NotifyEnabledChanged(value);
        }
    }

    /// <summary>True when enabled and the owner is active in the hierarchy.</summary>
    public bool IsLive
    {
        // Asked for every behaviour two or three times a frame.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _enabled && gameObject.ActiveInHierarchy && !gameObject.IsDestroyed;
    }

    /// <summary>Called once, right after the component is attached.</summary>
    protected internal virtual void Awake() { }
}
