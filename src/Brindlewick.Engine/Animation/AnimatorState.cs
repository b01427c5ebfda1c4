namespace Brindlewick.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/>: its length, its motion, whether it loops and what follows it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, AnimatorTween tween, bool loop, string? next)
    {
        Name = name;
        Length = length;
        Tween = tween;
        Loop = loop;
        Next = next;
    }

    /// <summary>The state's name, as the game asks for it.</summary>
    public string Name { get; }

    /// <summary>Length of one run of the state, in seconds; 0 or less holds the state without ever ending.</summary>
    public float Length { get; }

    /// <summary>What the state does to the animator's target.</summary>
    public AnimatorTween Tween { get; }

    /// <summary>A looping state starts over at its end (raising the end event each time).</summary>
    public bool Loop { get; }

    /// <summary>The state entered when this one ends; null returns to the animator's default state.</summary>
    public string? Next { get; }
}
