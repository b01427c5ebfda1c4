namespace Brindlewick.Game.Tests.CashOut;

/// <summary>The estimate toward the smallest cash-out, from the player's own pace.</summary>
public sealed class CashPaceTests
{
    [Theory]
    // seconds played, cash earned, days checked in, cash still needed → unit key and count (null: no estimate)
    [InlineData(300, 50_000, 1, 1_000_000, null, 0)]              // ten minutes of play are too little to go by
    [InlineData(3600, 0, 1, 1_000_000, null, 0)]                  // nothing earned yet
    [InlineData(3600, 600_000, 1, 300_000, "durminutes", 30)]     // one day so far: play time itself
    [InlineData(3600, 600_000, 1, 600_000, "durhour", 1)]
    [InlineData(4 * 3600, 1_600_000, 4, 1_600_000, "durdays", 4)] // an hour of play a day, four hours of play needed
    [InlineData(4 * 3600, 2_900_000, 4, 1_600_000, "durdays", 3)] // "about 3 days at your pace"
    [InlineData(3600, 1, 10, 1e12, null, 0)]                      // beyond a year says nothing
    public void TheEstimateFollowsThePlayersOwnPaceAndSaysNothingWithoutOne(
        double seconds, double earned, int days, double needed, string? key, int count)
    {
        var stats = new GameStats { secondsPlayed = seconds, cashEarned = earned, daysCheckedIn = days };
        var left = CashPace.Estimate(stats, needed);
        Assert.Equal(key is null, left is null);
        if (left is not { } t) return;
        Assert.Equal((key, count), CashPace.Rounded(t));
    }
}
