namespace Brindlewick.Engine.Animation;

/// <summary>The pose of an animation at <paramref name="t"/>, the fraction of it played (0..1).</summary>
public delegate SkeletonPose SkeletonMotion(float t);
