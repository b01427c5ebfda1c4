using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

/// <summary>Everything that makes one pet level look like itself.</summary>
internal sealed record PetRecipe(string Name, PetKind Kind, SKColor Main, SKColor Second, SKColor Accent, SKColor Eye)
{
    /// <summary>Body colour when it differs from the head (wool sheep); defaults to <see cref="Main"/>.</summary>
    public SKColor? Body { get; init; }

    /// <summary>Coat marking.</summary>
    public PetPattern Pattern { get; init; }

    /// <summary>Colour of stripes, ear tips and other dark details.</summary>
    public SKColor Detail { get; init; } = new(74, 47, 39);

    /// <summary>Colour of the bow, scarf or hat.</summary>
    public SKColor Wear { get; init; } = new(255, 107, 139);

    /// <summary>Bow on the head.</summary>
    public bool Bow { get; init; }

    /// <summary>Bow tie at the neck.</summary>
    public bool BowTie { get; init; }

    /// <summary>Knitted scarf.</summary>
    public bool Scarf { get; init; }

    /// <summary>Hat of the middle tier.</summary>
    public HatKind Hat { get; init; }

    /// <summary>Gold crown.</summary>
    public bool Crown { get; init; }

    /// <summary>Royal cape behind the body.</summary>
    public bool Cape { get; init; }

    /// <summary>Wings behind the body.</summary>
    public WingKind Wings { get; init; }

    /// <summary>Colour of the wings.</summary>
    public SKColor WingColor { get; init; } = SKColors.White;

    /// <summary>Golden halo above the head.</summary>
    public bool Halo { get; init; }

    /// <summary>Glow behind the pet; 0 = none, 1 = strongest.</summary>
    public float Glow { get; init; }

    /// <summary>Colour of the glow and the floating gems.</summary>
    public SKColor GlowColor { get; init; } = new(255, 220, 120);

    /// <summary>Floating gems around the pet.</summary>
    public bool Gems { get; init; }

    /// <summary>Small twinkles around the pet.</summary>
    public bool Twinkles { get; init; }

    /// <summary>Light ring around the eyes, needed on dark faces.</summary>
    public bool EyeRing { get; init; }
}
