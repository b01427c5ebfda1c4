/*
 * Assembles scene objects from engine components, so scenes state only names, positions, sizes and
 * draw orders. Sprite, Loc and Box attach a component to an object the caller already has, while
 * Btn and NoInternetPanel create child objects under a parent. ScrollList does both: the scroller
 * goes on the given panel and the thumb becomes a new child. The larger builders reuse the smaller
 * ones, and nothing is kept here besides the shared colours.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Game;

/// <summary>Small builders for the screen objects the scenes are made of.</summary>
public static class SceneKit
{
    public static readonly Rgba Cream = new(255, 248, 232);
    public static readonly Rgba Brown = new(92, 58, 33);
    public static readonly Rgba Gold = new(255, 209, 71);
    public static readonly Rgba Mint = new(120, 230, 140);
    /// <summary>
    /// The fourth value is alpha: 170 of 255 leaves about a third of what lies behind visible.
    /// </summary>
    public static readonly Rgba Dim = new(20, 12, 6, 170);

    public static SpriteRenderer Sprite(SceneObject o, string sprite, float w, float h, int order = 0)
    {
        var s = o.AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        s.Size = new Vector2(w, h);
        s.Order = order;
        return s;
    }

    public static LocalizedLabel Loc(SceneObject o, string key, float size, Rgba color, float width, int order = 5,
        bool outline = false)
    {
        var l = o.AddComponent<LocalizedLabel>();
        l.FontSize = size;
        l.color = color;
        // The height follows the font size, enough for a single line: size 0.36 gives 0.432. A
        // caller with longer text must overwrite Size afterwards.
        l.Size = new Vector2(width, size * 1.2f);
        l.Order = order;
        l.Outline = outline;
        l.Key = key;
        return l;
    }

    /// <summary>A button with a picture; the handler runs on click.</summary>
    public static Button Btn(SceneObject parent, string name, float x, float y, string sprite, float w, float h,
        Action onClick, int order = 0)
    {
        var o = Obj(parent, name, x, y);
        Img(o, sprite, w, h, order);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(w, h);
        // The button ranks one above its own picture, so a label on it needs a higher order still.
        b.Order = order + 1;
        b.onClick += onClick;
        return b;
    }

    /// <summary>
    /// The no-connection panel, hidden: the loading screen and the HUD each show one, with a retry button named
    /// <paramref name="buttonName"/>.
    /// </summary>
    public static SceneObject NoInternetPanel(SceneObject parent, int sortingOffset, string buttonName, Action onRetry)
    {
        var p = Obj(parent, "checkInternetPanel", 0, 0);
        p.SortingOffset = sortingOffset;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0.1f), "panel", 4.8f, 4.0f, 1);
        Img(Obj(p, "icon", 0, 1.0f), "icon_nointernet", 1.3f, 1.3f, 2).PreserveAspect = true;
        Loc(Obj(p, "title", 0, 0.05f), "nointernettitle", 0.36f, Brown, 4.2f, 3);
        var desc = Loc(Obj(p, "desc", 0, -0.5f), "nointernetdesc", 0.22f, Brown, 4.2f, 3);
        // Loc made this box 0.264 high (0.22 × 1.2); 0.6 leaves room for a second line.
        desc.Size = new Vector2(4.2f, 0.6f);
        p.AddComponent<NoConnectionText>().desc = desc;
        var retry = Btn(p, buttonName, 0, -1.35f, "btn_green", 2.2f, 0.78f, onRetry, 2);
        // Order 5 clears the button's picture at 2 and the button itself at 3.
        Loc(Obj(retry.gameObject, "label", 0, 0), "retry", 0.3f, Rgba.White, 2.0f, 5, outline: true);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// A scrolling list over <paramref name="content"/> in panel <paramref name="p"/>, with its thumb at
    /// (<paramref name="thumbX"/>, <paramref name="thumbY"/>); world units.
    /// </summary>
    public static ShopScroll ScrollList(SceneObject p, SceneObject content, float viewCenterY, Vector2 viewSize, float pitch,
        float rowHeight, float overflow, float thumbX, float thumbY)
    {
        // The scroller sits on the panel and only refers to the content, which the caller must
        // create.
        var scroll = p.AddComponent<ShopScroll>();
        scroll.content = content;
        scroll.viewCenter = new Vector2(0, viewCenterY);
        scroll.viewSize = viewSize;
        scroll.pitch = pitch;
        scroll.rowHeight = rowHeight;
        scroll.overflow = overflow;
        var thumb = Img(Obj(p, "thumb", thumbX, thumbY), null, 0.07f, 1f, 3, new Rgba(150, 100, 60, 150));
        thumb.Roundness = 0.5f;
        scroll.thumb = thumb;
        return scroll;
    }

    public static BoxCollider2D Box(SceneObject o, float w, float h, int layer, string tag)
    {
        // Layer and tag belong to the object, not the collider, so a second call on the same
        // object overwrites them.
        o.layer = layer;
        o.tag = tag;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        return b;
    }
}
