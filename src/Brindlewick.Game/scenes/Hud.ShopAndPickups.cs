/*
 * Builds the shop popup inside the HUD and hands it to the menu controller. BuildShopAndPickups
 * derives the list's edges from the frame height, lays out the fixed parts, then has ShopRow add
 * one row per level under a common grid that ScrollList works on. The ShopPanel component gets its
 * data, labels, grid and scroll before LoadData runs; only then is the popup hidden and registered
 * with the menu. The game's DataController must already exist, because the level data and the row
 * count come from it.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    /// <summary>Height of the shop's frame, in world units.</summary>
    public const float ShopHeight = 7.8f;

    /// <summary>Distance between the centres of two shop rows, in world units.</summary>
    public const float ShopRowPitch = 1.0f;

    /// <summary>
    /// Being 0.1 shorter than the pitch leaves a gap of 0.1 between neighbouring rows; a height
    /// above the pitch would make them overlap.
    /// </summary>
    private const float ShopRowHeight = 0.9f;
    private const float ShopRowWidth = 4.2f;
    private const float ShopListTopGap = 0.8f;
    private const float ShopListBottomGap = 0.95f;

    static partial void BuildShopAndPickups(SceneObject hud, MenuController menu)
    {
        var dc = menu.Game.DataController!;
        var h = ShopHeight;
        var p = Obj(hud, "shopPanel", 0, 0.1f);
        p.SortingOffset = Panels.PopupSorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, h, 1);

        // The list area; rows scroll inside it, and the opaque bands above and below hide what sticks out.
        var top = h / 2 - ShopListTopGap;
        // With a height of 7.8 the list runs from 3.1 down to -2.95, so its centre is 0.075 and
        // its height 6.05. The larger gap below leaves room for the balances.
        var bottom = -h / 2 + ShopListBottomGap;
        var listCenter = (top + bottom) / 2;
        var listHeight = top - bottom;
        var well = Img(Obj(p, "list", 0, listCenter), null, 4.5f, listHeight, 2, new Rgba(238, 218, 190));
        well.Roundness = 0.03f;
        var bandTop = Img(Obj(p, "bandTop", 0, top + 0.31f), null, 4.44f, 0.62f, 9, new Rgba(254, 247, 231));
        // The band takes pointer hits as well as hiding rows, so a buy button scrolled under it is
        // covered for input too.
        bandTop.RaycastTarget = true;
        var bandBottom = Img(Obj(p, "bandBottom", 0, bottom - 0.335f), null, 4.44f, 0.67f, 9, new Rgba(252, 236, 209));
        bandBottom.RaycastTarget = true;

        var ribbon = Obj(p, "ribbon", 0, h / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.4f, 0.78f, 10);
        Loc(Obj(ribbon, "title", 0, 0), "shoptitle", 0.34f, Rgba.White, 3.1f, 11, outline: true);

        var shop = p.AddComponent<ShopPanel>();
        Btn(p, "btnClose", 2.2f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, shop.CloseMe, 10);
        shop.spBouder = ["btn_gray", "panel"];
        shop.levelCat = dc.LevelCatData;
        shop.catSprite = dc.catSprites;

        // Under the list: what the player has to spend.
        var balance = Obj(p, "balance", 0, bottom - 0.36f);
        shop.goldText = BalancePill(balance, "gold", -1.1f, menu.iconResources[0]);
        shop.cashText = BalancePill(balance, "cash", 1.1f, menu.iconResources[1]);

        shop.grid = Obj(p, "grid", 0, 0);
        for (var i = 0; i < dc.Levels.Level.Length; i++) ShopRow(shop.grid, i, menu);

        var scroll = ScrollList(p, shop.grid, listCenter, new Vector2(4.5f, listHeight), ShopRowPitch, ShopRowHeight, 0.58f, 2.185f, top);
        shop.scroll = scroll;

        shop.LoadData();
        scroll.Offset = 0;
        p.SetActive(false);
        menu.shopPanel = shop;
        menu.panels.Add(p);
    }

    /// <summary>
    /// Returns the amount label, empty for now, so the caller can keep it on the panel. The pill
    /// sorts at 10, just above the bottom band at 9, with icon and text above it.
    /// </summary>
    private static Label BalancePill(SceneObject parent, string name, float x, string icon)
    {
        var o = Obj(parent, name, x, 0);
        Img(o, "pill", 1.95f, 0.5f, 10);
        Img(Obj(o, "icon", -0.72f, 0), icon, 0.36f, 0.36f, 11);
        return Text(Obj(o, "amount", 0.14f, 0), "", 0.24f, Rgba.White, 1.4f, 12, outline: true);
    }

    private static void ShopRow(SceneObject grid, int index, MenuController menu)
    {
        // Rows hang down from the grid's origin: index 0 at y 0, index 3 at -3.0.
        var o = Obj(grid, "row" + index, 0, -index * ShopRowPitch);
        var row = o.AddComponent<BouderShop>();
        row.bouder = Img(o, "panel", ShopRowWidth, ShopRowHeight, 3);
        row.iconCat = Img(Obj(o, "iconCat", -1.62f, 0), ContentTables.PetSprite(index), 0.78f, 0.78f, 4);
        row.iconCat.PreserveAspect = true;
        row.nameCatText = Text(Obj(o, "nameCatText", -0.35f, 0.13f), "", 0.27f, menu.colorBrow, 1.5f, 5, TextAlign.Left);
        row.levelText = Text(Obj(o, "levelText", -0.35f, -0.19f), "", 0.19f, new Rgba(160, 118, 84), 1.5f, 5, TextAlign.Left);
        row.btnBuy = Btn(o, "btnBuy", 1.3f, 0, "btn_green", 1.5f, 0.62f, row.BtnClickBuyCat, 4);
        var buy = row.btnBuy.gameObject;
        row.iconBuy = Img(Obj(buy, "iconBuy", -0.47f, 0), menu.iconResources[0], 0.32f, 0.32f, 6);
        row.priceText = Text(Obj(buy, "priceText", 0.14f, 0), "", 0.24f, Rgba.White, 0.95f, 7, outline: true);
        // Shares the buy button's centre and width, so the two are alternatives: shown together
        // they would overlap.
        row.lockCat = Obj(o, "lockCat", 1.3f, 0);
        Img(row.lockCat, "pill", 1.5f, 0.5f, 4, new Rgba(255, 255, 255, 190));
        row.lockText = Loc(Obj(row.lockCat, "label", 0, 0), "unlockatlevel", 0.22f, Rgba.White, 1.3f, 6, outline: true);
    }
}
