using Raylib_cs;

namespace Brindlewick.Desktop.Tests;

/// <summary>The real window under a display (Xvfb in CI): real pixels of the board.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void TheBoardIsDrawnWithTheSavedPetsOnTheirSlots()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        var data = Path.Combine(_dir, "data");
        BoardFixture.SaveGameWithPets(data, (0, 0), (4, 7), (5, 12));
        var shot = Path.Combine(_dir, "board.png");

        // Past the loading screen: its bar fills in 90 frames, then the board replaces it.
        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--screenshot", shot, "--frames", "120");
        Assert.True(exit == 0, output);
        // Lets a developer keep the picture for the README: BRINDLEWICK_KEEP_SCREENSHOT=docs/screenshots/board.png
        if (Environment.GetEnvironmentVariable("BRINDLEWICK_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (img.Width, img.Height));
            // The backdrop is warm (red over blue) and not the dark letterbox colour.
            var bg = Raylib.GetImageColor(img, 270, 560);
            Assert.True(bg.R > 120 && bg.R > bg.B, $"backdrop {bg.R},{bg.G},{bg.B}");

            // A pet stands on slot 4 (centre column, second row); an empty unlocked slot shows the plain tile.
            var withPet = Distinct(img, 270, 960 / 2 - (int)(0.38f * 96), 40);
            var empty = Distinct(img, 270 + 168, 960 / 2 + (int)(1.05f * 96) - 10, 40);
            Assert.True(withPet > empty + 20, $"pet region has {withPet} colours, empty slot {empty}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, exit);
        foreach (var o in new[] { "--data-dir", "--seed", "--offline", "--dev", "--screenshot", "--frames", "--fps" }) Assert.Contains(o, output);
    }

    [Fact]
    public void ABadOptionIsRefusedWithAMessage()
    {
        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("--frames", output);
    }

    // Number of distinct (coarsely quantised) colours in a square: art has many, a flat tile few.
    private static int Distinct(Raylib_cs.Image img, int cx, int cy, int half)
    {
        var set = new HashSet<int>();
        for (var y = cy - half; y < cy + half; y += 2)
            for (var x = cx - half; x < cx + half; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                set.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
            }
        return set.Count;
    }
}
