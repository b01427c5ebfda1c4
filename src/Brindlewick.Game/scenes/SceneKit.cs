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
        b.Order = order + 1;
        b.onClick += onClick;
        return b;
    }

    public static BoxCollider2D Box(SceneObject o, float w, float h, int layer, string tag)
    {
        o.layer = layer;
        o.tag = tag;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        return b;
    }
}
