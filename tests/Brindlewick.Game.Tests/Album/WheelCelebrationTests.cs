/*
 * Spins the wheel with scripted random numbers and checks the celebration around the prize card.
 * WheelCelebration sits on the spin panel's object: it lights the winning segment and fires sparks
 * when the card opens, stops the sparks after BurstSeconds, and clears the light when the card is
 * claimed. The second scripted number matches the segment the wheel stops on, so the tests know
 * the prize beforehand. The second test checks that the spin's own result stays correct with the
 * celebration present.
 */
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Album;

public sealed class WheelCelebrationTests
{
    [Fact]
    public void AtRestThePrizeSegmentGlowsAboveTheShadeAndTheCardBurstsThenAllClearsWithTheCard()
    {
        var random = new SequenceRandom(50, 2);
        var (host, _) = New(random: random);
        var spin = host.Menu.freeSpinPanel;
        var party = spin.gameObject.GetComponent<WheelCelebration>()!;
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");
        host.Step();
        // While the wheel turns nothing is lit, which LitSegment reports as -1.
        Assert.Equal(-1, party.LitSegment);
        // Runs in small frames until the card opens, at most 30 seconds; the further step lets the
        // celebration react to it.
        Assert.True(host.RunUntil(() => spin.confirmRewardPanel.activeSelf, TimeSpan.FromSeconds(30), 0.02f));
        host.Step();

        Assert.Equal(2, party.LitSegment);
        var segment = spin.bouderSpins[2].gameObject;
        Assert.True(party.highlights[2].gameObject.ActiveInHierarchy);
        // The card's shade would cover the wheel, so both the glow and the segment's prize icon
        // have to sort above it.
        Assert.True(party.highlights[2].SortKey > spin.confirmRewardPanel.WorldSortingOffset, "the glow is above the card's shade");
        Assert.True(segment.Find("iconReward")!.GetComponent<Engine.Graphics.Image>()!.SortKey > spin.confirmRewardPanel.WorldSortingOffset);
        for (var i = 0; i < party.highlights.Length; i++)
            if (i != 2) Assert.False(party.highlights[i].gameObject.activeSelf);
        Assert.True(party.Bursting);
        Assert.All(party.sparks, s => Assert.True(s.gameObject.activeSelf));

        host.Run(WheelCelebration.BurstSeconds + 0.1f);
        Assert.False(party.Bursting);
        Assert.All(party.sparks, s => Assert.False(s.gameObject.activeSelf));
        Assert.True(party.highlights[2].gameObject.activeSelf, "the prize stays lit while its card is up");

        host.Click(H + "freeSpinPanel/confirmRewardPanel/btnClaim");
        host.Step();
        Assert.Equal(-1, party.LitSegment);
        Assert.False(party.highlights[2].gameObject.activeSelf);
        // The segment was raised above the shade, and the offset must return to 0 or it would go
        // on drawing over whatever lies above the wheel.
        Assert.Equal(0, segment.SortingOffset);
    }

    [Fact]
    public void TheCelebrationLeavesTheSpinAndItsPrizeAsTheyWere()
    {
        var random = new SequenceRandom(50, 4);
        var (host, _) = New(random: random);
        var spin = host.Menu.freeSpinPanel;
        var gold = host.State.gold;
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");
        Assert.True(host.RunUntil(() => spin.confirmRewardPanel.activeSelf, TimeSpan.FromSeconds(30), 0.02f));
        Assert.False(spin.spining);
        Assert.True(SpinRules.RestsOn(spin.spinObj.LocalRotation, 4));
        // Segment 4 pays three times goldSpinReward, compared to three decimal places.
        Assert.Equal(gold + 3 * host.State.goldSpinReward, host.State.gold, 3);
        // Nothing left over means the spin drew both scripted numbers.
        Assert.Equal(0, random.Remaining);
    }
}
