/*
 * Builds the pet album panel: a scrolling grid with one card per entry of the level table.
 * BuildAlbum lays out the frame, the list area and the rows, and calls AlbumCard for each level to
 * get the card it stores in the panel's list. The finished panel is handed to the menu last, once
 * its cards and scroll are set.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    /// <summary>Distance between two rows of album cards, in world units.</summary>
    public const float AlbumRowPitch = 1.36f;

    /// <summary>
    /// A card is 0.08 narrower than the column pitch and 0.12 shorter than the row pitch; those
    /// gaps keep neighbours apart, so change sizes and pitches together.
    /// </summary>
    private const float AlbumCardWidth = 1.04f;
    private const float AlbumCardHeight = 1.24f;
    private const float AlbumColumnPitch = 1.12f;

    private static void BuildAlbum(SceneObject hud, MenuController menu)
    {
        // The level table sets how many cards are built, so the data controller must exist before
        // this runs.
        var dc = menu.Game.DataController!;
        var h = DailyHeight;
        var p = FeatureFrame(hud, menu, "albumPanel", h, "albumtitle", TallPanelY);
        var album = p.AddComponent<PetAlbumPanel>();
        Btn(p, "btnClose", 2.3f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, album.CloseMe, 12);
        album.countText = Loc(Obj(p, "countText", 0, h / 2 - 0.82f), "albumcount", 0.24f, Brown, 4.4f, 12);

        // The cards scroll like the quest rows, under opaque bands at the top and bottom of the list.
        var top0 = h / 2 - 1.12f;
        var bottom = -h / 2 + 0.22f;
        var listCenter = (top0 + bottom) / 2;
        var listHeight = top0 - bottom;
        Img(Obj(p, "list", 0, listCenter), null, 4.7f, listHeight, 2, new Rgba(238, 218, 190)).Roundness = 0.03f;
        // Each band begins exactly at a list edge: this one is 0.9 tall and centred 0.45 above
        // top0. Order 9 hides the cards (3 to 6) yet stays below the count and close button (12).
        Img(Obj(p, "coverTop", 0, top0 + 0.45f), null, 4.66f, 0.9f, 9, new Rgba(254, 246, 229)).RaycastTarget = true;
        Img(Obj(p, "coverBottom", 0, bottom - 0.2f), null, 4.66f, 0.4f, 9, new Rgba(252, 238, 212)).RaycastTarget = true;

        var grid = Obj(p, "grid", 0, 0);
        var levels = dc.Levels.Name.Length;
        // Cards are added in level order. A level count one above a multiple of Columns ends in a
        // row with a single card, in the leftmost column.
        for (var r = 0; r * PetAlbumPanel.Columns < levels; r++)
        {
            var row = Obj(grid, "row" + r, 0, -r * AlbumRowPitch);
            for (var k = 0; k < PetAlbumPanel.Columns && r * PetAlbumPanel.Columns + k < levels; k++)
            {
                var x = (k - (PetAlbumPanel.Columns - 1) / 2f) * AlbumColumnPitch;
                album.cards.Add(AlbumCard(row, r * PetAlbumPanel.Columns + k, x));
            }
        }
        album.scroll = ScrollList(p, grid, listCenter, new Vector2(4.7f, listHeight), AlbumRowPitch, AlbumCardHeight, 0.5f, 2.28f, top0);
        album.scroll.Offset = 0;
        menu.albumPanel = album;
    }

    /// <summary>
    /// The picture is fixed here from the level; the level and name texts start empty and the best
    /// mark starts hidden.
    /// </summary>
    private static AlbumCard AlbumCard(SceneObject row, int level, float x)
    {
        var o = Obj(row, "card" + level, x, 0);
        var card = new AlbumCard
        {
            frame = Img(o, PetAlbumPanel.CellSprite, AlbumCardWidth, AlbumCardHeight, 3),
            pet = Img(Obj(o, "pet", 0, 0.06f), ContentTables.PetSprite(level), 0.78f, 0.78f, 4),
            level = Text(Obj(o, "level", -0.1f, 0.46f), "", 0.14f, Brown, 0.6f, 5, TextAlign.Left),
            name = Text(Obj(o, "name", 0, -0.44f), "", 0.13f, Brown, 0.94f, 5),
            bestMark = Obj(o, "best", 0.24f, 0.47f),
        };
        card.pet.PreserveAspect = true;
        Rect(card.bestMark, 0.5f, 0.2f, new Rgba(236, 120, 40), 5, 0.5f);
        Loc(Obj(card.bestMark, "label", 0, 0), "albumbest", 0.12f, Rgba.White, 0.46f, 6);
        card.bestMark.SetActive(false);
        return card;
    }
}
