/*
 * Parses the options into an output folder, a sheet path and a filter, then passes them to
 * Generator.Run, whose result is the exit code. An unknown option, or one lacking its value,
 * prints the usage and exits with 2.
 */
using Brindlewick.ArtGen;

// Regenerates every sprite, sound and the font check: dotnet run --project tools/Brindlewick.ArtGen -- --out content
string outDir = "content";
string? sheet = null;
string only = "all";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--sheet" when i + 1 < args.Length:
            sheet = args[++i];
            break;
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Brindlewick.ArtGen [--out content] [--sheet docs/art_sheet.png] [--only all|pets|ui|daily|album|cashout|icon|sounds|music]");
            return 2;
    }
}

// Resolved after the loop because it depends on the final outDir: "content" puts the sheet in a
// docs folder beside it.
sheet ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir))!, "docs", "art_sheet.png");
return Generator.Run(outDir, sheet, only);
