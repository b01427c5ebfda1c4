using System.Globalization;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// The pet album: one card per pet level. Every level up to the best one reached shows its pet and name; the levels
/// beyond are silhouettes with no name yet; the best level's card is golden and marked.
/// </summary>
public sealed class PetAlbumPanel : PopupPanel
{
    /// <summary>Cards per row.</summary>
    public const int Columns = 4;

    /// <summary>A card's picture: an ordinary one, and the best level's.</summary>
    public const string CellSprite = "album_cell", BestCellSprite = "album_cell_best";

    /// <summary>Tint of a card not yet discovered.</summary>
    public static readonly Rgba UnknownCard = new(214, 204, 192);

    /// <summary>One card, by level index.</summary>
    public List<AlbumCard> cards = new();

    /// <summary>"Discovered n of N".</summary>
    public LocalizedLabel countText = null!;

    /// <summary>Scrolls the rows of cards.</summary>
    public ShopScroll? scroll;

    protected override void Start()
    {
        if (Services.Localization is { } loc) loc.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (Services.Localization is { } loc) loc.LanguageChanged -= OnLanguageChanged;
    }

    public void OpenMe()
    {
        Show();
        Display();
        scroll?.ShowRow(Math.Max(0, DataParam.bestLevelCatUnlock) / Columns);
    }

    public void CloseMe()
    {
        Hide();
        Click();
    }

    /// <summary>True when pet level <paramref name="level"/> (0-based) has been discovered: reached at least once.</summary>
    public bool Discovered(int level) => level <= DataParam.bestLevelCatUnlock;

    /// <summary>Redraws every card from the best level reached.</summary>
    public void Display()
    {
        var loc = Services.Localization;
        var best = DataParam.bestLevelCatUnlock;
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            var known = Discovered(i);
            c.pet.Tint = known ? Rgba.White : new Rgba(0, 0, 0);
            c.name.text = known ? Texts.PetName(loc, Data, i) : Texts.Get(loc, "albumunknown", "???");
            c.level.text = Texts.Format(loc, "levelshort", "Lv.{0}", (i + 1).ToString(CultureInfo.InvariantCulture));
            c.frame.sprite = i == best ? BestCellSprite : CellSprite;
            c.frame.Tint = known ? Rgba.White : UnknownCard;
            c.bestMark.SetActive(i == best);
        }
        countText.SetArgs(Math.Clamp(best + 1, 0, cards.Count), cards.Count);
    }

    private void OnLanguageChanged()
    {
        if (IsOpen) Display();
    }
}
