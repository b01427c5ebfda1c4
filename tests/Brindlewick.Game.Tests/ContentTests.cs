/*
 * Checks the shipped content against what the running game asks for: text keys, pictures and level
 * tables. The first and third tests build a whole game and use All to collect labels or sprites
 * from its scene tree, then list whatever has no counterpart on disk, so a failure prints the
 * missing names. The others read the content directly: one compares the two language files, one
 * checks the growth of the level economy, and one feeds broken tables to the loaders and reads the
 * error text.
 */
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

public sealed class ContentTests
{
    // Keys the code sets at run time rather than at build time.
    private static readonly string[] CodeKeys =
    [
        "fullslot", "cannotexpandslot", "notenoughgold", "notenoughcash", "buysuccess", "desClaimGold", "desUnlockNewDog",
        "howwouldyouratbrindlewick", "thatbadwouldyouliketogiveussomefeedbackinstead", "awesomeletdoit",
        "storeunavailable", "idlefor",
    ];

    /// <summary>
    /// Walks the scene tree with an explicit stack, starting from the roots. It does not look at
    /// whether an object is active, so components on closed panels are found as well.
    /// </summary>
    private static IEnumerable<T> All<T>(World w) where T : class
    {
        var stack = new Stack<SceneObject>(w.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
                if (c is T t) yield return t;
            foreach (var ch in o.Children) stack.Push(ch);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void EveryTextKeyOfTheScreenIsInTheLanguageFile(string language)
    {
        var host = TestGames.New();
        Assert.True(host.Services.Content.TryReadText($"localization/{language}.txt", out var text));
        var table = LanguageFile.Parse(text);
        // Probes steps 0 to 199 and lets OfType drop the steps for which KeyOf gives null, so new
        // captions in that range are covered without editing the test.
        var captions = Enumerable.Range(0, 200).Select(TutorialCaption.KeyOf).OfType<string>();
        // Labels with an empty key are skipped. The scene alone is not enough, since CodeKeys and
        // the captions need not be on a label when the game has just started.
        var keys = All<LocalizedLabel>(host.World).Select(l => l.Key).Where(k => k.Length > 0).Concat(CodeKeys).Concat(captions).Distinct();
        var missing = keys.Where(k => !table.ContainsKey(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheTwoLanguageFilesHaveTheSameKeysAndVietnameseHasItsOwnTexts()
    {
        var content = new DirectoryContentSource(GameHostOptions.DefaultContentRoot);
        Assert.True(content.TryReadText("localization/English.txt", out var en));
        Assert.True(content.TryReadText("localization/Vietnamese.txt", out var vi));
        var e = LanguageFile.Parse(en);
        var v = LanguageFile.Parse(vi);
        Assert.Equal(e.Keys.Order(), v.Keys.Order());
        // Equal key sets would also pass if one file were a copy of the other; a letter that
        // English lacks shows that the texts differ.
        Assert.Contains(v.Values, t => t.Contains('ư') || t.Contains('đ'));
    }

    [Fact]
    public void EveryPictureTheScreenDrawsIsShipped()
    {
        var host = TestGames.New();
        var dir = Path.Combine(GameHostOptions.DefaultContentRoot, "sprites");
        // Scene sprites are joined with the pet and icon lists, whose pictures may not be on
        // screen yet. OfType drops renderers that have no sprite set.
        var names = All<SpriteRenderer>(host.World).Select(s => s.sprite)
            .Concat(All<Image>(host.World).Select(i => i.sprite))
            .Concat(host.Data.catSprites.info.sp)
            .Concat(host.Menu.iconResources).Concat(host.Menu.iconRewardPopUp)
            .OfType<string>().Distinct();
        var missing = names.Where(n => !File.Exists(Path.Combine(dir, n + ".png"))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheEconomyRisesLevelByLevel()
    {
        var t = TestGames.New().Data.Levels;
        Assert.True(t.Level.Length >= 30);
        // Starts at 1 because each level is compared with the one below it.
        for (var l = 1; l < t.Level.Length; l++)
        {
            Assert.True(t.Gold_buy[l] > t.Gold_buy[l - 1], $"price of level {l}");
            // Two pets of level l - 1 earn twice Gold_earn[l - 1] together, so a merged pet
            // earning exactly that much would already fail.
            Assert.True(t.Gold_earn[l] > 2 * t.Gold_earn[l - 1], $"a merge must pay more than the two pets it took, level {l}");
            Assert.True(t.Gold_sell[l] < t.Gold_buy[l], $"selling must not beat buying, level {l}");
            Assert.True(t.Exp_cat[l] > t.Exp_cat[l - 1]);
        }
        Assert.All(t.Rate_gold_buy, r => Assert.InRange(r, 1.0, 1.5));
        // Levels index the sprite list, so both need the same length.
        Assert.Equal(t.Level.Length, TestGames.New().Data.catSprites.info.sp.Length);
    }

    [Fact]
    public void BrokenTablesAreRefusedWithTheFileName()
    {
        var content = new MemoryContentSource();
        // Level has two entries and Name only one; the error must name both the file and the
        // column that does not fit.
        content.Add(ContentTables.LevelsPath, "{\"info\":[{\"Level\":[0,1],\"Name\":[\"a\"]}]}");
        var e = Assert.Throws<ContentError>(() => ContentTables.LoadLevels(content));
        Assert.Contains("levels.json", e.Message);
        Assert.Contains("'Name'", e.Message);

        // Text that is not JSON at all must surface as the same ContentError, not as the parser's
        // own exception.
        content.Add(ContentTables.QuestsPath, "{ not json");
        Assert.Contains("quests.json", Assert.Throws<ContentError>(() => ContentTables.LoadQuests(content)).Message);
    }
}
