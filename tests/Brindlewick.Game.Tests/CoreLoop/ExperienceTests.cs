/*
 * Checks the experience bar, the gold-per-second label and the level line against pets placed
 * straight on the board. The bar divides the summed experience of the pets by the amount needed
 * for the level after the best one.
 */
namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class ExperienceTests
{
    /// <summary>
    /// One level 0 pet gives 1 of 3.5, or 28.57%; two of level 2 give 24.4 of 42.9, or 56.88%. At
    /// level 31 nothing is left to reach, so the text is a word and the bar is full.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, "0%", 0f)]
    [InlineData(new[] { 0 }, 0, "28.57%", 1 / 3.5f)]
    [InlineData(new[] { 1, 0, 0 }, 0, "100%", 1f)]
    [InlineData(new[] { 2, 2 }, 2, "56.88%", 24.4f / 42.9f)]
    [InlineData(new[] { 31 }, 31, "Max", 1f)]
    public void TheBarShowsTheBoardsExperienceAgainstTheNextLevel(int[] levels, int best, string text, float fill)
    {
        var host = TestGames.New();
        // Set before the calculation, because the best level decides the amount the bar is
        // measured against.
        host.State.bestLevelCatUnlock = best;
        for (var i = 0; i < levels.Length; i++)
            host.Board.SpawnCat(levels[i], DataParam.Stage.IDLE, host.Board.slots[i], host.Board.slots[i].StandPoint, 5);
        host.Board.CalculateCurrentExp();
        Assert.Equal(text, host.Menu.Experience.currentExpText.text);
        Assert.Equal(fill, host.Menu.Experience.fillExpProcess.fillAmount, 4);
        Assert.Equal(best < 31, host.Menu.Experience.catNextLevelImg.gameObject.activeSelf);
    }

    [Fact]
    public void GoldPerSecondAndTheLevelLineFollowTheBoard()
    {
        var host = TestGames.New();
        Assert.Equal("0/s", host.Menu.Experience.avegareGoldText.text);
        Assert.Equal("L.v 1 " + host.Data.Levels.Name[0], host.Menu.Experience.levelText.text);
        host.Board.SpawnCat(1, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 5);
        // The pet pays Gold_earn[1] once per cycle of 5 seconds, the last argument of SpawnCat, so
        // the label shows a fifth of it. No step is needed for the label to follow.
        Assert.Equal(Utilities.ConvertCash((float)host.Data.Levels.Gold_earn[1] / 5f) + "/s", host.Menu.Experience.avegareGoldText.text);
    }
}
