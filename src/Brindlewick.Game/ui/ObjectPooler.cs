using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pool of plain screen objects; an object is free while it is not active in the scene.</summary>
public sealed class ObjectPooler
{
    private readonly SceneObject _owner;
    private readonly Func<SceneObject, SceneObject>? _template;

    /// <param name="owner">The pool's own object; new objects go under it unless <see cref="Parent"/> is set.</param>
    /// <param name="template">Builds one copy of the template under the given parent; null makes empty objects.</param>
    public ObjectPooler(SceneObject owner, Func<SceneObject, SceneObject>? template)
    {
        _owner = owner;
        _template = template;
    }

    public SceneObject? Parent;
    public List<SceneObject> PooledObjects { get; private set; } = new();
    public int PoolLength;
    public List<Action<SceneObject>>? componentsToAdd;

    public void Initialize(int length)
    {
        PoolLength = 10;
        PooledObjects = new List<SceneObject>();
        for (var i = 0; i < length; i++) CreateObjectInPool();
    }

    public void Initialize(int length, List<Action<SceneObject>> componentsToAdd)
    {
        this.componentsToAdd = componentsToAdd;
        Initialize(length);
    }

    /// <summary>The first object not active in the scene (hidden itself or under a hidden parent), else a new one; returned hidden.</summary>
    public SceneObject GetPooledObject()
    {
        foreach (var o in PooledObjects)
            if (!o.ActiveInHierarchy) return o;
        return CreateObjectInPool();
    }

    public void DisableAllObject()
    {
        foreach (var o in PooledObjects)
            if (o.activeSelf) o.SetActive(false);
    }

    public bool CheckPoolerObjectActive()
    {
        foreach (var o in PooledObjects)
            if (o.ActiveInHierarchy) return true;
        return false;
    }

    private SceneObject CreateObjectInPool()
    {
        var parent = Parent ?? _owner;
        var o = _template is null ? parent.CreateChild(_owner.name + " PooledObject") : _template(parent);
        o.SetActive(false);
        PooledObjects.Add(o);
        if (componentsToAdd is not null)
            foreach (var add in componentsToAdd) add(o);
        return o;
    }
}
