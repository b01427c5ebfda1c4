namespace Brindlewick.ArtGen.Pets;

/// <summary>Headwear of the middle prestige tier.</summary>
internal enum HatKind
{
    None,
    Beret,
    Party,
    Flowers,
    TopHat,
}
