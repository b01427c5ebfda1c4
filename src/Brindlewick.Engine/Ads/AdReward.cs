namespace Brindlewick.Engine.Ads;

/// <summary>What a rewarded video says it paid; the game grants its own reward and ignores this.</summary>
public readonly record struct AdReward(string Label, int Amount);
