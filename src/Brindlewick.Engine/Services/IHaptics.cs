namespace Brindlewick.Engine.Services;

/// <summary>Tactile feedback: a light tick and a stronger warning pattern.</summary>
public interface IHaptics
{
    /// <summary>A light tick, e.g. when picking a pet up.</summary>
    void Selection();

    /// <summary>A stronger warning pattern, e.g. when an action is refused.</summary>
    void Warning();
}
