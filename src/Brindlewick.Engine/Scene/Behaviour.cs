using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Engine.Scene;

/// <summary>
/// A component with a lifecycle driven by the <see cref="World"/>: Awake on creation, Start before its
/// first frame, then FixedUpdate and Update each frame while live.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal int CreationIndex;
    internal bool WasLive;

    /// <summary>The world running this behaviour.</summary>
    public World World => gameObject.World;

    /// <summary>The services of the host running this behaviour's world.</summary>
    public GameServices Services => gameObject.World.Services;

    /// <summary>Called before the first frame in which the behaviour is live.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called once a frame with the scaled frame time, in seconds.</summary>
    protected internal virtual void Update(float dt) { }

    /// <summary>Called once per fixed step with the fixed step length, in seconds.</summary>
    protected internal virtual void FixedUpdate(float dt) { }

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// The object is being destroyed, or its world closed; called once. Unsubscribe here from services that outlive
    /// the world (a relaunch reuses the store and the ad network).
    /// </summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The pointer was pressed on this object's collider and no UI took the press.</summary>
    protected internal virtual void OnPointerDown() { }

    internal void NotifyEnabledChanged(bool live)
    {
        if (live == WasLive) return;
        WasLive = live;
        if (live && !Started) World.StartDue = true;
        if (live) OnEnable(); else OnDisable();
    }

    /// <summary>Starts a routine on this behaviour's world.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => World.Routines.Start(routine, this);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => World.Routines.Invoke(action, seconds, this);
}
