namespace Brindlewick.ArtGen.Pets;

/// <summary>Wings of the top prestige tiers.</summary>
internal enum WingKind
{
    None,
    Feather,
    Bat,
    Flame,
}
