namespace Brindlewick.ArtGen.Pets;

/// <summary>Coat marking painted over a pet's head and body.</summary>
internal enum PetPattern
{
    None,
    Tabby,
    Stripes,
    Stars,
}
