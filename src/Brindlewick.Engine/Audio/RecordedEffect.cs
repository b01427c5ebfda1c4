namespace Brindlewick.Engine.Audio;

/// <summary>One effect played on a <see cref="RecordingAudio"/>, and whether its channel was muted then.</summary>
public readonly record struct RecordedEffect(string Clip, bool Muted);
