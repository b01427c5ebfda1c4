using System.Globalization;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The pet shop: one row per pet level, opened by the HUD's shop button.</summary>
public sealed class ShopPanel : GameBehaviour
{
    /// <summary>The rows, in level order.</summary>
    public List<BouderShop> bouderShops = new();

    /// <summary>The container whose children are the rows.</summary>
    public SceneObject grid = null!;

    /// <summary>Row frames: 0 a locked row, 1 an open row.</summary>
    public string[] spBouder = [];

    public LevelCatData levelCat = new();
    public SpriteCatData catSprite = new();

    /// <summary>Drags the rows up and down inside the list area.</summary>
    public ShopScroll? scroll;

    /// <summary>The player's gold and cash, shown under the list.</summary>
    public Label? goldText, cashText;

    /// <summary>Refreshes every row, then shows the panel scrolled just far enough to show the first locked row.</summary>
    public void OpenMe()
    {
        DisplayAll();
        DisplayBalance();
        gameObject.SetActive(true);
        if (scroll is null) return;
        var last = 0;
        for (var i = 0; i < bouderShops.Count; i++)
            if (bouderShops[i].IsOpen) last = i;
        // The first locked row shows what merging leads to next.
        scroll.ShowRow(Math.Min(last + 1, bouderShops.Count - 1));
    }

    public void CloseMe()
    {
        gameObject.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    /// <summary>Rebuilds the row list from the children of <see cref="grid"/>: level, name and picture by child position.</summary>
    public void LoadData()
    {
        bouderShops.Clear();
        var info = levelCat.info.Count > 0 ? levelCat.info[0] : null;
        var sprites = catSprite.info.sp;
        var children = grid.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<BouderShop>() is not { } row) continue;
            row.index = i;
            row.shop = this;
            var loc = Services.Localization;
            row.nameCatText.text = info is null || i >= info.Name.Length ? ""
                : Game.DataController is { } dc ? Texts.PetName(loc, dc, i) : info.Name[i];
            if (i < sprites.Length) row.iconCat.sprite = sprites[i];
            row.levelText.text = Texts.Format(loc, "shoplevel", "Lv{0}", i + 1);
            if (!bouderShops.Contains(row)) bouderShops.Add(row);
        }
    }

    /// <summary>Shows the player's current gold and cash under the list.</summary>
    public void DisplayBalance()
    {
        _shownGold = DataParam.gold;
        _shownCash = DataParam.cash;
        if (goldText is not null) goldText.text = Utilities.ConvertCash(_shownGold);
        if (cashText is not null) cashText.text = Utilities.ConvertCash(_shownCash);
    }

    private float _shownGold, _shownCash;

    // The pets keep earning while the shop is open.
    protected override void Update(float dt)
    {
        if (DataParam.gold != _shownGold || DataParam.cash != _shownCash) DisplayBalance();
    }

    private void DisplayAll()
    {
        foreach (var row in bouderShops) row.DisplayMe();
    }
}
