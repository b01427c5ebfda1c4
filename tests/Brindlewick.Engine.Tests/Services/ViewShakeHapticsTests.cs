/*
 * Tests the haptics substitute that shakes the view, by sampling its offset while a fake clock is
 * moved by hand. A tick is one short, light shake and a warning is three stronger pulses. Reading
 * the offset does not advance time, so each test controls exactly which moments it sees.
 */
using Brindlewick.Engine.Services;
using Microsoft.Extensions.Time.Testing;

namespace Brindlewick.Engine.Tests.Services;

public sealed class ViewShakeHapticsTests
{
    private readonly FakeTimeProvider _clock = new();
    private readonly ViewShakeHaptics _haptics;

    public ViewShakeHapticsTests()
    {
        _haptics = new ViewShakeHaptics(_clock);
    }

    [Fact]
    public void ATickShakesLightlyForAbout80Milliseconds()
    {
        Assert.Equal((0f, 0f), _haptics.OffsetAt());
        _haptics.Selection();

        // Samples 0 to 79 ms and leaves the clock at 80; the 5 ms added below puts the rest check
        // at 85 ms.
        var peak = PeakOver(TimeSpan.FromMilliseconds(79));

        Assert.InRange(peak, 0.5f, 2f);
        _clock.Advance(TimeSpan.FromMilliseconds(5));
        Assert.Equal((0f, 0f), _haptics.OffsetAt());
    }

    [Fact]
    public void AWarningIsThreeStrongerPulsesOverAbout400Milliseconds()
    {
        _haptics.Warning();
        var moving = new List<bool>();
        var peak = 0f;
        // Takes 84 samples, from 0 to 415 ms, so the last one falls after the warning has ended.
        for (var ms = 0; ms < 420; ms += 5)
        {
            var (x, y) = _haptics.OffsetAt();
            var size = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            peak = MathF.Max(peak, size);
            moving.Add(size > 0.01f);
            _clock.Advance(TimeSpan.FromMilliseconds(5));
        }

        // Counts changes from still to moving. A first sample already in motion has no still one
        // before it, so it is added separately.
        var pulses = moving.Zip(moving.Skip(1)).Count(p => !p.First && p.Second) + (moving[0] ? 1 : 0);
        Assert.Equal(3, pulses);
        Assert.True(peak > 2f, $"warning peak {peak} px is not stronger than a tick");
        Assert.False(moving[^1]);
    }

    [Fact]
    public void ATickDuringAWarningDoesNotCutItShort()
    {
        _haptics.Warning();
        // At 160 ms the warning still has pulses to come; if the tick replaced it, the peak would
        // stay within the tick's limit of 2.
        _clock.Advance(TimeSpan.FromMilliseconds(160));
        _haptics.Selection();

        var peak = PeakOver(TimeSpan.FromMilliseconds(80));

        Assert.True(peak > 2f);
    }

    private float PeakOver(TimeSpan span)
    {
        var peak = 0f;
        // The end is included, so a span of 80 ms takes 81 samples and moves the clock by 81 ms.
        for (var t = TimeSpan.Zero; t <= span; t += TimeSpan.FromMilliseconds(1))
        {
            var (x, y) = _haptics.OffsetAt();
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(x), MathF.Abs(y)));
            _clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        return peak;
    }
}
