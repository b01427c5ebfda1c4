/*
 * Builds the table of 32 pet recipes, in which a recipe's place in the list is its level. All
 * parses every colour through H, fills a new list, checks its length against Count and hands it
 * back read-only. Each entry gives a name, a PetKind and four colours by position, then sets
 * extras such as markings, wearables and glow by name; an extra that is left out keeps the default
 * of PetRecipe. The class keeps no state between calls, so the order of the entries is the only
 * thing that ties a pet to its level.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

/// <summary>The 32 pet levels, cheapest first. Neighbours differ in species and colour; wearables rise with the level.</summary>
internal static class PetCatalog
{
    /// <summary>
    /// Keeps the table short enough to read one pet per line. Six digits give an opaque colour:
    /// "#f6a75a" becomes red 246, green 167, blue 90, alpha 255. SKColor.Parse throws on a
    /// malformed string, so one mistyped colour makes the whole of All fail, not just its own
    /// entry.
    /// </summary>
    private static SKColor H(string hex) => Gfx.Hex(hex);

    /// <summary>Number of pet levels.</summary>
    public const int Count = 32;

    /// <summary>Builds the recipe of every level, index 0 first.</summary>
    public static IReadOnlyList<PetRecipe> All()
    {
        // These three colours are shared between entries, so changing one repaints several pets at
        // once. The first two pets take cream; to recolour a single pet, write a literal in its
        // entry instead.
        var cream = H("#fff3df");
        var pink = H("#ffb1c1");
        // Shared by seven pets, from the kitten to the lion cub, always as the fourth colour.
        var brownEye = H("#8a5a3c");
        // Entries climb in steps of four: indices 0 to 3 wear nothing, 4 to 7 a bow or bow tie, 8
        // to 11 a scarf, 12 to 15 a hat, 16 to 19 a crown with glow, 20 to 23 add a cape and
        // twinkles, 24 to 27 have wings in place of the cape, and 28 to 30 trade the crown for a
        // halo and gems. Index 31 combines crown, halo, cape, wings and gems. Glow rises with each
        // entry from 0.25 at index 16 to 1 at index 31, so an inserted pet needs a value between
        // its neighbours.
        var list = new List<PetRecipe>
        {
            new("Ginger kitten", PetKind.Cat, H("#f6a75a"), cream, pink, brownEye) { Pattern = PetPattern.Tabby, Detail = H("#d97a34") },
            new("Biscuit puppy", PetKind.Dog, H("#e8c08e"), cream, pink, brownEye) { Detail = H("#a8693f") },
            new("Snowdrop bunny", PetKind.Bunny, H("#fffaf6"), H("#fff0f4"), H("#ffb3c8"), H("#c45a80")),
            new("Honey hamster", PetKind.Hamster, H("#f3c064"), H("#fff4de"), H("#ffb7a6"), brownEye) { Detail = H("#c88a3a") },
            new("Ember fox", PetKind.Fox, H("#f27b3d"), H("#fffaf2"), pink, brownEye) { Detail = H("#5a3427"), Bow = true, Wear = H("#ff6f9c") },
            new("Bamboo panda", PetKind.Panda, H("#fbfbfb"), H("#f4f1ee"), pink, H("#6b5a72")) { Detail = H("#3b3540"), Bow = true, Wear = H("#ff5a67") },
            new("Bubble slime", PetKind.Slime, H("#6fc8ff"), H("#d9f2ff"), pink, H("#2a6ea8")) { Bow = true, Wear = H("#ffd23f") },
            new("Cocoa owl", PetKind.Owl, H("#a9744c"), H("#f5dfbd"), pink, H("#f0a830")) { Detail = H("#7a4e32"), BowTie = true, Wear = H("#3cc4b4") },
            new("Midnight cat", PetKind.Cat, H("#474459"), H("#d9d4e6"), H("#ff9fb4"), H("#ffc531")) { EyeRing = true, Scarf = true, Wear = H("#ef4f5f") },
            new("Sunny corgi", PetKind.Corgi, H("#f39a48"), H("#fffaf2"), H("#ffb8a8"), brownEye) { Scarf = true, Wear = H("#4d8fe6") },
            new("Blossom piglet", PetKind.Pig, H("#ffb9cb"), H("#ffd9e3"), H("#ff93ad"), H("#7a4b5c")) { Scarf = true, Wear = H("#58c27a") },
            new("Lily frog", PetKind.Frog, H("#7fd35c"), H("#eaf8c6"), pink, H("#3b5a2a")) { Detail = H("#4d9a3a"), Scarf = true, Wear = H("#ff9a3c") },
            new("Buttercup chick", PetKind.Chick, H("#ffd93d"), H("#fff4b8"), pink, H("#5a3a2a")) { Hat = HatKind.Beret, Wear = H("#e9485e") },
            new("Misty koala", PetKind.Koala, H("#a3acb9"), H("#eef1f5"), H("#ffc6d3"), H("#4a4a5a")) { Detail = H("#3f3a46"), Hat = HatKind.Party, Wear = H("#9a6bff") },
            new("Cloud lamb", PetKind.Sheep, H("#8a6652"), H("#fff8ee"), H("#e7a59a"), H("#2e1f1f")) { Body = H("#fffaf1"), EyeRing = true, Hat = HatKind.Flowers },
            new("Captain penguin", PetKind.Penguin, H("#35425f"), H("#fffdf8"), pink, H("#3c5a8a")) { Hat = HatKind.TopHat, Wear = H("#e9485e") },
            new("Tiger cub", PetKind.Tiger, H("#f9a43c"), H("#fff8ee"), pink, H("#5a8a3c")) { Pattern = PetPattern.Stripes, Detail = H("#4a2f27"), Crown = true, Glow = 0.25f },
            new("Beep-bot", PetKind.Robot, H("#86d8d0"), H("#eaf7f6"), pink, H("#7cf7ff")) { Crown = true, Glow = 0.28f, GlowColor = H("#9ff3ff") },
            new("Maple red panda", PetKind.RedPanda, H("#d9603a"), H("#fff4e8"), H("#fff4e8"), brownEye) { Detail = H("#6a2f22"), Crown = true, Glow = 0.3f },
            new("Sunny lion cub", PetKind.Lion, H("#f6cf6a"), H("#fff6dc"), H("#ffc0a0"), brownEye) { Detail = H("#d9823a"), Crown = true, Glow = 0.34f },
            new("Sprout dragon", PetKind.Dragon, H("#6fcf7f"), H("#fff1b8"), H("#fff6dc"), H("#2f6a3a")) { Crown = true, Cape = true, Wear = H("#d8394f"), Glow = 0.38f, GlowColor = H("#c8ff9a"), Twinkles = true },
            new("Frost fox", PetKind.Fox, H("#e6f4ff"), H("#ffffff"), H("#bfe1ff"), H("#3b7ac8")) { Detail = H("#8fbde8"), Crown = true, Cape = true, Wear = H("#4766c9"), Glow = 0.4f, GlowColor = H("#bfe6ff"), Twinkles = true },
            new("Lavender bunny", PetKind.Bunny, H("#c9a8ef"), H("#f3eaff"), H("#ffb3d9"), H("#5a3a8a")) { Crown = true, Cape = true, Wear = H("#e23f78"), Glow = 0.42f, GlowColor = H("#ffd0f4"), Twinkles = true },
            new("Royal jelly", PetKind.Slime, H("#ff7fc4"), H("#ffe0f1"), pink, H("#8a2a6a")) { Crown = true, Cape = true, Wear = H("#7a4bd6"), Glow = 0.45f, GlowColor = H("#ffb3e6"), Twinkles = true },
            new("Tide dragon", PetKind.Dragon, H("#5aa8f0"), H("#dff3ff"), H("#fff3c4"), H("#1f4a8a")) { Crown = true, Wings = WingKind.Bat, WingColor = H("#8fd0ff"), Glow = 0.5f, GlowColor = H("#a8e0ff"), Twinkles = true },
            new("Rainbow unicorn", PetKind.Unicorn, H("#fff6fb"), H("#ffe3f0"), H("#ffb8d6"), H("#8a5ac8")) { Crown = true, Wings = WingKind.Feather, WingColor = H("#fff4fb"), Glow = 0.55f, GlowColor = H("#ffd6f6"), Twinkles = true },
            new("Starlight cat", PetKind.Cat, H("#2f3f7a"), H("#c9d6ff"), H("#ffb3d0"), H("#ffd54a")) { Pattern = PetPattern.Stars, EyeRing = true, Crown = true, Wings = WingKind.Feather, WingColor = H("#d6e2ff"), Glow = 0.58f, GlowColor = H("#a8b8ff"), Twinkles = true },
            new("Phoenix chick", PetKind.Phoenix, H("#ff6a45"), H("#ffd27a"), pink, H("#8a2a1a")) { Crown = true, Wings = WingKind.Flame, WingColor = H("#ff9a4a"), Glow = 0.62f, GlowColor = H("#ffb070"), Twinkles = true },
            new("Golden dragon", PetKind.Dragon, H("#ffc93c"), H("#fff2c0"), H("#fff9e6"), H("#b5541a")) { Detail = H("#c88a1a"), Halo = true, Wings = WingKind.Bat, WingColor = H("#ffe08a"), Glow = 0.75f, GlowColor = H("#ffe27a"), Gems = true, Twinkles = true },
            new("Crystal unicorn", PetKind.Unicorn, H("#dff4ff"), H("#c8ecff"), H("#a8dcff"), H("#2f7ac8")) { Halo = true, Wings = WingKind.Feather, WingColor = H("#c8ecff"), Glow = 0.8f, GlowColor = H("#bfeaff"), Gems = true, Twinkles = true },
            new("Cosmic owl", PetKind.Owl, H("#6a4ab8"), H("#c8b8ff"), pink, H("#ffd54a")) { Detail = H("#3a2a7a"), Pattern = PetPattern.Stars, Halo = true, Wings = WingKind.Feather, WingColor = H("#b8a8ff"), Glow = 0.85f, GlowColor = H("#d0b8ff"), Gems = true, Twinkles = true },
            new("Emperor cat", PetKind.Cat, H("#fff4dc"), H("#ffffff"), H("#ffc2d2"), H("#3aa8d8")) { Pattern = PetPattern.Tabby, Detail = H("#f0c060"), Crown = true, Halo = true, Cape = true, Wear = H("#c8283c"), Wings = WingKind.Feather, WingColor = H("#fff2c8"), Glow = 1f, GlowColor = H("#ffd860"), Gems = true, Twinkles = true },
        };
        // Count is a constant that can be read without building the list, so it has to be changed
        // by hand together with the entries. This check ties the two together.
        if (list.Count != Count)
        {
            // Stops before any caller sees a list of the wrong length; 33 entries would report
            // "expected 32 pets, have 33".
            throw new InvalidOperationException($"expected {Count} pets, have {list.Count}");
        }

        // Each call builds its own list and recipes, so repeated calls parse all the colours
        // again.
        return list;
    }
}
