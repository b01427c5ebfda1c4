namespace Brindlewick.Engine.Animation;

/// <summary>What an animator state does to its target while it plays.</summary>
public enum AnimatorTweenKind
{
    /// <summary>Nothing moves; the state only keeps time.</summary>
    None,

    /// <summary>The target's scale swells and settles back, once or several times.</summary>
    ScaleBounce,

    /// <summary>The target's drawings rise and fall back, once or several times.</summary>
    Hop,
}
