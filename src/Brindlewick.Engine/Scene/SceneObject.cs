using System.Numerics;

namespace Brindlewick.Engine.Scene;

/// <summary>
/// A node of the scene tree: a name, a parent, children, a local position in world units, an active flag,
/// a tag, a layer and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    // ActiveInHierarchy, kept up to date by every change of the own flag, the parent or destruction: every live
    // behaviour asks for it several times a frame, and walking up the chain each time was most of a frame's cost.
    private bool _activeInHierarchy = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        this.name = name;
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; <see cref="Find"/> paths are made of names.</summary>
    public string name { get; set; }

    /// <summary>Free-form tag returned by hit-tests ("slot", "remove" …).</summary>
    public string tag { get; set; } = "";

    /// <summary>Hit-test layer, 0..31.</summary>
    public int layer { get; set; }

    /// <summary>Position relative to the parent, in world units (y up).</summary>
    public Vector2 LocalPosition { get; set; }

    /// <summary>Uniform scale relative to the parent (1 = unscaled).</summary>
    public float LocalScale { get; set; } = 1f;

    /// <summary>Rotation relative to the parent, in degrees counter-clockwise; children turn with it.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Sum of the rotations up the chain, in degrees counter-clockwise.</summary>
    public float WorldRotation => _parent is null ? LocalRotation : _parent.WorldRotation + LocalRotation;

    /// <summary>Added to the draw order of every visual in this subtree; larger draws later.</summary>
    public int SortingOffset { get; set; }

    public bool IsDestroyed { get; private set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and every ancestor is active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    private bool ComputeActiveInHierarchy() => _activeSelf && (_parent?._activeInHierarchy ?? true) && !IsDestroyed;

    // Brings the flag of this subtree up to date before any behaviour hears of the change, as a fresh walk up would.
    private void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActiveInHierarchy();
    }

    /// <summary>Position in world units.</summary>
    public Vector2 Position
    {
        get => _parent is null ? LocalPosition : _parent.Position + Turn(LocalPosition * _parent.WorldScale, _parent.WorldRotation);
        set => LocalPosition = _parent is null ? value : Turn((value - _parent.Position) / _parent.WorldScale, -_parent.WorldRotation);
    }

    // Unrotated trees (nearly all of them) skip the trigonometry.
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Product of the scales up the chain.</summary>
    public float WorldScale => _parent is null ? LocalScale : _parent.WorldScale * LocalScale;

    /// <summary>Sum of the sorting offsets up the chain.</summary>
    public int WorldSortingOffset => _parent is null ? SortingOffset : _parent.WorldSortingOffset + SortingOffset;

    /// <summary>Slash-separated path from the root, for messages.</summary>
    public string Path => _parent is null ? name : _parent.Path + "/" + name;

    /// <summary>Shows or hides the object and its subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasLive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        if (wasLive != ActiveInHierarchy) World.NotifyLiveChanged(this);
    }

    /// <summary>Reparents this object, keeping its local position.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var wasLive = ActiveInHierarchy;
        if (_parent is null) World.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) World.AddRoot(this); else parent._children.Add(this);
        RefreshActiveInHierarchy();
        if (wasLive != ActiveInHierarchy) World.NotifyLiveChanged(this);
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings (clamped); lists built from children follow.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this object before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Position among the siblings, or 0 for a root.</summary>
    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    /// <summary>Creates a child object.</summary>
    public SceneObject CreateChild(string childName, Vector2 localPosition = default)
    {
        var child = World.CreateObject(childName, this);
        child.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("HUD/btnBuyCat"), or null.</summary>
    public SceneObject? Find(string path) => Find(path.AsSpan());

    // Walks the path's names in place: splitting it made an array and a string per name at every look-up.
    internal SceneObject? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        while (!path.IsEmpty)
        {
            var slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            var children = current._children;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.IsDestroyed && part.SequenceEqual(c.name)) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/> and runs its Awake.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T { gameObject = this };
        _components.Add(c);
        World.Register(c);
        c.Awake();
        if (c is Behaviour b && b.IsLive) b.NotifyEnabledChanged(true);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or in the subtree, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes the object and its subtree from the world.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasLive = ActiveInHierarchy;
        foreach (var child in _children.ToArray()) child.Destroy();
        if (wasLive)
            foreach (var c in _components)
                if (c is Behaviour b) b.NotifyEnabledChanged(false);
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (_parent is null) World.RemoveRoot(this); else _parent._children.Remove(this);
        foreach (var c in _components) World.Unregister(c);
        foreach (var c in _components)
            if (c is Behaviour b) b.OnDestroy();
    }

    internal void CollectLiveChange()
    {
        var live = ActiveInHierarchy;
        foreach (var c in _components)
            if (c is Behaviour b) b.NotifyEnabledChanged(live && b.enabled);
        foreach (var child in _children) child.CollectLiveChange();
    }

    public override string ToString() => Path;
}
