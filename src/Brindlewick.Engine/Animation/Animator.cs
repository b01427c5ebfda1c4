using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Animation;

/// <summary>
/// Named states with lengths, driven by the frame clock: one current state, played from its start on request,
/// an end event when a run of a state finishes, and bool parameters that switch states. States move their
/// target (the owner unless <see cref="Target"/> is set) with a simple tween: a scale bounce on the object, or
/// a hop of the drawings in its subtree, so the game can keep placing the object itself meanwhile.
/// A non-looping state without a <see cref="AnimatorState.Next"/> returns to <see cref="DefaultState"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, bool Value, string State)> _transitions = [];
    private readonly List<Visual> _scratch = [];
    private AnimatorState? _current;
    private SceneObject? _target;
    private SceneObject? _appliedTo;
    private float _appliedScale = 1f;
    private float _appliedLift;
    private int _playCount;

    /// <summary>The object the states move; null moves the owner.</summary>
    public SceneObject? Target
    {
        get => _target;
        set
        {
            if (value == _target) return;
            Rest();
            _target = value;
        }
    }

    /// <summary>The state entered on the first frame and after a state that has no follower.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplier on the frame time (1 = normal speed, 0 = frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the current state, or null before any.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds played of the current run of the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Fraction of the current state played, 0..1 (1 for a state without length).</summary>
    public float NormalizedTime => _current is { Length: > 0 } s ? Math.Clamp(StateTime / s.Length, 0f, 1f) : 1f;

    /// <summary>The states added so far, by name.</summary>
    public IReadOnlyDictionary<string, AnimatorState> States => _states;

    /// <summary>Raised with the state's name each time a run of a state reaches its end.</summary>
    public event Action<string>? StateEnded;

    /// <summary>Adds a state; the first one added also becomes <see cref="DefaultState"/> unless one is set.</summary>
    public AnimatorState AddState(string name, float length, AnimatorTween tween = default, bool loop = false, string? next = null)
    {
        var state = new AnimatorState(name, length, tween, loop, next);
        _states[name] = state;
        DefaultState ??= name;
        return state;
    }

    /// <summary>Whenever bool <paramref name="parameter"/> equals <paramref name="value"/>, switch to <paramref name="state"/> (from any other state).</summary>
    public void AddBoolTransition(string parameter, bool value, string state)
    {
        Find(state);
        _transitions.Add((parameter, value, state));
    }

    /// <summary>Sets a bool parameter; transitions look at it on the next frame.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A bool parameter's value; false when never set.</summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>True when the current state is <paramref name="name"/>.</summary>
    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Enters <paramref name="state"/> from its start, even when it is already the current state.</summary>
    public void Play(string state) => Enter(Find(state));

    // Hidden objects rest; the state keeps its place and moves again once shown.
    protected internal override void OnDisable() => Rest();

    protected internal override void Update(float dt)
    {
        foreach (var (parameter, value, state) in _transitions)
        {
            if (GetBool(parameter) != value || _current?.Name == state) continue;
            Enter(_states[state]);
            break;
        }

        if (_current is null)
        {
            if (DefaultState is null) return;
            Enter(Find(DefaultState));
        }

        Advance(dt * Speed);
        Apply();
    }

    private void Advance(float dt)
    {
        StateTime += dt;
        while (_current is { Length: > 0 } state && StateTime >= state.Length)
        {
            var play = _playCount;
            if (state.Loop)
            {
                StateTime -= state.Length;
                StateEnded?.Invoke(state.Name);
                if (play != _playCount) return;
                continue;
            }

            var over = StateTime - state.Length;
            StateTime = state.Length;
            StateEnded?.Invoke(state.Name);
            // A handler that played something else has decided what comes next.
            if (play != _playCount) return;
            var next = state.Next ?? (DefaultState != state.Name ? DefaultState : null);
            if (next is null) return;
            Enter(Find(next));
            StateTime = over;
        }
    }

    private void Enter(AnimatorState state)
    {
        _current = state;
        StateTime = 0;
        _playCount++;
        Apply();
    }

    private AnimatorState Find(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"Animator on '{gameObject.Path}' has no state '{name}'.", nameof(name));

    private void Apply()
    {
        var (scale, lift) = _current?.Tween.Evaluate(NormalizedTime) ?? (1f, 0f);
        SetMotion(Target ?? gameObject, scale, lift);
    }

    private void Rest()
    {
        if (_appliedTo is { } t) SetMotion(t, 1f, 0f);
        _appliedTo = null;
    }

    // Applied as a change against what was applied last, so the game's own moves of the object survive.
    private void SetMotion(SceneObject target, float scale, float lift)
    {
        if (_appliedTo is { } old && old != target)
        {
            SetMotion(old, 1f, 0f);
        }

        _appliedTo = target;
        if (scale != _appliedScale && _appliedScale != 0f)
        {
            target.LocalScale = target.LocalScale / _appliedScale * scale;
            _appliedScale = scale;
        }

        if (lift != _appliedLift)
        {
            var delta = lift - _appliedLift;
            _appliedLift = lift;
            _scratch.Clear();
            Collect(target, _scratch);
            var targetScale = target.WorldScale;
            foreach (var v in _scratch)
            {
                var own = v.gameObject.WorldScale;
                if (own != 0f) v.Offset += new Vector2(0, delta * targetScale / own);
            }
        }

        if (scale == 1f && lift == 0f) _appliedTo = null;
    }

    private static void Collect(SceneObject o, List<Visual> into)
    {
        foreach (var c in o.Components)
            if (c is Visual v) into.Add(v);
        foreach (var child in o.Children) Collect(child, into);
    }
}
