using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Scene;

/// <summary>
/// The scene tree and its frame loop. One frame runs, in this order: main-thread queue, Start of new
/// behaviours, pointer routing (UI first, then colliders), fixed steps, updates, routines.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();

    // The behaviours that have started, in creation order: only they are updated, and most of a scene's behaviours
    // (those of pooled objects) never start, so the update passes need not look at them every frame.
    private readonly List<Behaviour> _started = new();
    private readonly List<BoxCollider2D> _colliders = new();
    private int _creationCounter;
    private bool _behavioursDirty;
    private Button? _pressedButton;

    public World()
    {
        Routines = new RoutineRunner(Clock);
        Physics = new Physics2D(this);
    }

    public FrameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public RoutineRunner Routines { get; }

    public Physics2D Physics { get; }

    /// <summary>The outside world of the game running in this world; the host puts its own here.</summary>
    public GameServices Services { get; set; } = new();

    /// <summary>The game running in this world (its state and controllers), put here by its host; the engine never reads it.</summary>
    public object? Session { get; set; }

    /// <summary>The localization table that localized labels read; set by the host.</summary>
    public ILocalization? Localization { get; set; }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while a press that began on the UI is held, so the board ignores it.</summary>
    public bool PointerTakenByUi { get; private set; }

    /// <summary>Creates an object, under <paramref name="parent"/> or as a root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) _roots.Add(o); else o.SetParent(parent);
        return o;
    }

    /// <summary>Finds an object by path from the roots ("HUD/btnBuyCat"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (var i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!first.SequenceEqual(r.name) || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path.AsSpan(slash + 1));
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.CreationIndex = _creationCounter++;
                _behaviours.Add(b);
                break;
            case BoxCollider2D col:
                _colliders.Add(col);
                break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case Behaviour: _behavioursDirty = true; break;
            case BoxCollider2D col: _colliders.Remove(col); break;
        }
    }

    internal void NotifyLiveChanged(SceneObject o) => o.CollectLiveChange();

    /// <summary>Every registered collider, live or not; hit-tests check liveness themselves (no iterator per cast).</summary>
    internal List<BoxCollider2D> Colliders => _colliders;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        MainThread.Drain();
        StartPending();
        RoutePointer();
        while (Clock.TakeFixedStep())
        {
            // Nothing starts during the passes, so the started list stays as it is until the end of the frame.
            var n = _started.Count;
            for (var i = 0; i < n; i++)
            {
                var b = _started[i];
                if (b.IsLive) b.FixedUpdate(Clock.FixedDeltaTime);
            }
        }
        var count = _started.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _started[i];
            if (b.IsLive) b.Update(Clock.DeltaTime);
        }
        Routines.Tick();
        Input.EndFrame();
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.gameObject.IsDestroyed);
            _started.RemoveAll(static b => b.gameObject.IsDestroyed);
            _behavioursDirty = false;
        }
    }

    /// <summary>Set when a behaviour that has not started becomes live, so the next frame looks for behaviours to start.</summary>
    internal bool StartDue;

    // Keeps creation order: a pooled object made early may start long after later ones.
    private void AddStarted(Behaviour b)
    {
        var at = _started.Count;
        while (at > 0 && _started[at - 1].CreationIndex > b.CreationIndex) at--;
        _started.Insert(at, b);
    }

    private void StartPending()
    {
        // Most frames start nothing; the pass over every behaviour (most of them idle in pools) is then skipped.
        if (!StartDue) return;
        StartDue = false;
        // Start may create behaviours; those start in the same pass, as Unity does for objects created in Start.
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.IsLive) continue;
            b.Started = true;
            AddStarted(b);
            b.Start();
        }
    }

    private void RoutePointer()
    {
        var input = Input;
        if (input.PointerReleasedFirst) RouteRelease();
        if (input.PointerPressed) RoutePress();
        if (input.PointerReleased && !input.PointerReleasedFirst) RouteRelease();
        if (!input.PointerHeld && !input.PointerReleased) PointerTakenByUi = false;
    }

    private void RoutePress()
    {
        var p = Input.PointerWorld;
        var (button, blocked) = UiHit(p);
        PointerTakenByUi = button is not null || blocked;
        if (button is not null)
        {
            _pressedButton = button;
            button.IsPressed = true;
        }
        else if (!blocked)
        {
            var hit = Physics.OverlapPoint(p);
            if (hit.Collider is { } col)
                foreach (var c in col.gameObject.Components)
                    if (c is Behaviour b && b.IsLive && b.Started) b.OnPointerDown();
        }
    }

    private void RouteRelease()
    {
        var pressed = _pressedButton;
        _pressedButton = null;
        if (pressed is not null)
        {
            pressed.IsPressed = false;
            if (pressed.IsLive && pressed.interactable && pressed.Contains(Input.PointerWorld)) pressed.Click();
        }
    }

    /// <summary>The topmost live button under the point, and whether a raycast-target image covers it instead.</summary>
    public (Button? Button, bool Blocked) UiHit(Vector2 p)
    {
        Button? bestButton = null;
        var bestKey = int.MinValue;
        var bestIndex = -1;
        var index = 0;
        var blocked = false;
        foreach (var root in _roots) Walk(root);
        return (bestButton, blocked && bestButton is null);

        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            // Indexed: a foreach over the read-only lists boxes an enumerator per object, and the bot hit-tests often.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                index++;
                if (!c.enabled) continue;
                if (c is Button b && b.Contains(p))
                {
                    var key = o.WorldSortingOffset + b.Order;
                    if (key >= bestKey) { bestKey = key; bestButton = b; bestIndex = index; blocked = false; }
                }
                else if (c is Image { RaycastTarget: true } img && img.Contains(p))
                {
                    var key = img.SortKey;
                    if (key >= bestKey) { bestKey = key; bestButton = null; bestIndex = index; blocked = true; }
                }
            }
            var children = o.Children;
            for (var i = 0; i < children.Count; i++) Walk(children[i]);
        }
    }

    /// <summary>Tells every live behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsLive) b.OnApplicationFocus(hasFocus);
    }

    /// <summary>Tells every live behaviour that the application quits.</summary>
    public void Quit()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsLive) b.OnApplicationQuit();
    }

    /// <summary>Destroys every object, so each behaviour's <see cref="Behaviour.OnDestroy"/> runs; the world is empty after.</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) root.Destroy();
        _behaviours.RemoveAll(static b => b.gameObject.IsDestroyed);
        _started.RemoveAll(static b => b.gameObject.IsDestroyed);
        _behavioursDirty = false;
    }

    /// <summary>Every live visual in draw order (sort key, then tree order) into <paramref name="into"/>.</summary>
    public void CollectVisuals(List<Visual> into)
    {
        into.Clear();
        foreach (var root in _roots) Collect(root, into);
        // List.Sort is unstable: sort by key with the tree position as tie-breaker.
        _sortScratch.Clear();
        for (var i = 0; i < into.Count; i++) _sortScratch.Add((into[i].SortKey, i));
        _sortScratch.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
        _visualScratch.Clear();
        _visualScratch.AddRange(into);
        for (var i = 0; i < into.Count; i++) into[i] = _visualScratch[_sortScratch[i].Index];
    }

    private readonly List<(int Key, int Index)> _sortScratch = new();
    private readonly List<Visual> _visualScratch = new();

    private static void Collect(SceneObject o, List<Visual> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Visual { enabled: true } v) into.Add(v);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
