/*
 * Covers the pet album: which cards are revealed, which one is marked as best, and how the texts
 * follow the language. Open sets the best level in the state before it clicks the album button,
 * because the panel takes in a new best when it opens. Levels count from zero in the state and in
 * the card list but from one in the texts. The last test starts an ordinary new game instead of
 * the daily rig, since it needs the tutorial unfinished.
 */
using Brindlewick.Engine.Graphics;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Album;

public sealed class PetAlbumTests
{
    private static PetAlbumPanel Open(GameHost host, int best)
    {
        host.State.bestLevelCatUnlock = best;
        host.Click(H + "btnAlbum");
        host.Step();
        return host.Menu.albumPanel;
    }

    /// <summary>
    /// The first, a middle and the last level, so the edges with one known pet and with no unknown
    /// pet are both covered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(31)]
    public void ReachedPetsShowTheirPictureAndNameTheNextOnesAreSilhouettesAndTheBestIsMarked(int best)
    {
        var (host, _) = New();
        var album = Open(host, best);
        Assert.True(album.IsOpen);
        Assert.True(host.Board.HavePanelActive());
        Assert.Equal(host.Data.Levels.Name.Length, album.cards.Count);
        for (var i = 0; i < album.cards.Count; i++)
        {
            var c = album.cards[i];
            var known = i <= best;
            Assert.Equal(ContentTables.PetSprite(i), c.pet.sprite);
            // An unknown pet uses the same sprite tinted black, so the silhouette needs no picture
            // of its own.
            Assert.Equal(known ? Rgba.White : new Rgba(0, 0, 0), c.pet.Tint);
            Assert.Equal(known ? host.Data.Levels.Name[i] : "???", c.name.text);
            Assert.Equal("Lv." + (i + 1), c.level.text);
            Assert.Equal(i == best, c.bestMark.activeSelf);
            Assert.Equal(i == best ? PetAlbumPanel.BestCellSprite : PetAlbumPanel.CellSprite, c.frame.sprite);
        }
        // The count is one more than the zero-based best level: best 5 gives "Discovered 6 of 32".
        Assert.Equal($"Discovered {best + 1} of 32", album.countText.text);
        // The best level's row is in sight when the album opens.
        Assert.True(album.scroll!.IsRowInView(best / PetAlbumPanel.Columns));
    }

    [Fact]
    public void TheAlbumSpeaksVietnameseAndFollowsALanguageChange()
    {
        var (host, _) = New();
        var album = Open(host, 1);
        host.Menu.settingPanel.SetVietNam();
        Assert.Equal("Đã khám phá 2/32", album.countText.text);
        Assert.Equal(host.Services.Localization!.Get("pet1"), album.cards[1].name.text);
        // Card 2 is above the best level of 1, so a language change must leave it as question
        // marks and not reveal the name.
        Assert.Equal("???", album.cards[2].name.text);
        host.Menu.settingPanel.SetEnglish();
        Assert.Equal(host.Data.Levels.Name[1], album.cards[1].name.text);
    }

    [Fact]
    public void ANewBestLevelShowsInTheAlbumTheNextTimeItOpens()
    {
        var (host, _) = New();
        var album = Open(host, 2);
        host.Click(H + "albumPanel/btnClose");
        Assert.False(album.IsOpen);
        var shown = Open(host, 3);
        Assert.Equal(host.Data.Levels.Name[3], shown.cards[3].name.text);
        Assert.True(shown.cards[3].bestMark.activeSelf);
        // The mark has to move, not just appear: the card that was best at the last opening loses
        // it.
        Assert.False(shown.cards[2].bestMark.activeSelf);
    }

    [Fact]
    public void TheAlbumButtonWaitsForTheTutorialLikeTheOtherHudButtons()
    {
        var host = TestGames.New();
        Assert.True(host.State.Tut < 100);
        host.Click(H + "btnAlbum");
        Assert.False(host.Menu.albumPanel.IsOpen);
    }
}
