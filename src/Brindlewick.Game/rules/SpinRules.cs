namespace Brindlewick.Game;

/// <summary>The lucky wheel's rules, free of the screen: which segment a spin wins and which segment lies under the pointer.</summary>
public static class SpinRules
{
    public const int Segments = 8;

    /// <summary>Degrees of one segment.</summary>
    public const float SegmentAngle = 360f / Segments;

    /// <summary>The device-part segment and the two milestone cash segments.</summary>
    public const int DeviceSegment = 5, Milestone13Segment = 6, Milestone30Segment = 7;

    /// <summary>Device parts that complete a device.</summary>
    public const int DeviceParts = 20;

    /// <summary>The milestone segment a video spin has earned (and the counters it resets), or null.</summary>
    public static int? Milestone(ref int spinByVideo13, ref int spinByVideo30)
    {
        int? chosen = null;
        if (spinByVideo13 > 12)
        {
            chosen = Milestone13Segment;
            spinByVideo13 = 0;
        }
        if (spinByVideo30 >= 30)
        {
            chosen = Milestone30Segment;
            spinByVideo30 = 0;
        }
        return chosen;
    }

    /// <summary>
    /// The segment for a draw <paramref name="r"/> in 0..99: 3 % a top segment, 5 % the device parts on a video spin
    /// while fewer than 19 are collected, otherwise a main segment. <paramref name="pick"/> draws an index below its argument.
    /// </summary>
    public static int Random(int r, bool videoSpin, int partDevice, Func<int, int> pick)
    {
        var n = Segments;
        if (r <= 2) return n - 2 + pick(2);
        if (r <= 7 && videoSpin && partDevice <= 18) return DeviceSegment;
        return pick(n - 3);
    }

    /// <summary>The segment under the pointer (at the top) for a wheel turned <paramref name="rotation"/> degrees counter-clockwise.</summary>
    public static int SegmentAt(float rotation)
    {
        var a = Normalize(rotation);
        return (int)MathF.Floor((a + SegmentAngle / 2) / SegmentAngle) % Segments;
    }

    /// <summary>
    /// True when the pointer lies well inside segment <paramref name="segment"/>: an eighth of a segment short of its centre in the
    /// turning direction, so the wheel visibly comes to rest on the prize and not on its border.
    /// </summary>
    public static bool RestsOn(float rotation, int segment)
    {
        var centre = segment * SegmentAngle;
        var d = Normalize(rotation - centre);
        if (d > 180) d -= 360;
        return d >= -SegmentAngle / 8 && d <= SegmentAngle / 2;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }
}
