using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>Hides its object a fixed time (scaled) after each time it is shown.</summary>
public sealed class DisableObject : GameBehaviour
{
    /// <summary>Seconds the object stays shown.</summary>
    public float time = 1f;

    private float? wait;
    private float _left;

    protected override void OnEnable()
    {
        wait ??= time;
        _left = wait.Value;
    }

    protected override void Update(float dt)
    {
        _left -= dt;
        if (_left <= 0) gameObject.SetActive(false);
    }
}
