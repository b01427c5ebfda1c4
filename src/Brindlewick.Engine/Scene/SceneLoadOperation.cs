namespace Brindlewick.Engine.Scene;

/// <summary>
/// A scene loaded in the background and held back from appearing until <see cref="allowSceneActivation"/> is
/// set; it then replaces the current scene at the start of the next frame.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly World _world;
    private readonly Action _activate;
    private bool _allow;
    private bool _posted;

    /// <summary>A load whose <paramref name="activate"/> builds the scene and removes the one it replaces.</summary>
    public SceneLoadOperation(World world, Action activate)
    {
        _world = world;
        _activate = activate;
    }

    /// <summary>True once the scene has replaced the current one.</summary>
    public bool isDone { get; private set; }

    /// <summary>Set to let the loaded scene appear; clearing it again has no effect once it was set.</summary>
    public bool allowSceneActivation
    {
        get => _allow;
        set
        {
            _allow = value;
            if (!value || _posted) return;
            _posted = true;
            _world.MainThread.Post(() =>
            {
                _activate();
                isDone = true;
            });
        }
    }
}
