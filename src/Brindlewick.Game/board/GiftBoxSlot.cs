namespace Brindlewick.Game;

/// <summary>The gift-box unit of the pools until the field pickups give it a behaviour.</summary>
public sealed class GiftBoxSlot : UnitParent;
