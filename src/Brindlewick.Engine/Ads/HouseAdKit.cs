using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Ads;

/// <summary>Builders for the house ads' screen objects; pictures fall back to drawn shapes when missing.</summary>
internal sealed class HouseAdKit(Func<string, bool>? spriteExists)
{
    public static readonly Rgba Cream = new(255, 248, 232);
    public static readonly Rgba Ink = new(70, 44, 26);
    public static readonly Rgba Sun = new(255, 209, 71);

    public bool Has(string sprite) => spriteExists?.Invoke(sprite) ?? true;

    public static SceneObject Obj(SceneObject parent, string name, float x, float y) =>
        parent.CreateChild(name, new Vector2(x, y));

    public static Image Rect(SceneObject o, float w, float h, Rgba tint, int order, float roundness = 0)
    {
        var i = o.AddComponent<Image>();
        i.Size = new Vector2(w, h);
        i.Tint = tint;
        i.Order = order;
        i.Roundness = roundness;
        return i;
    }

    public static Label Text(SceneObject o, string text, float size, Rgba color, float width, int order, bool outline = false)
    {
        var l = o.AddComponent<Label>();
        l.text = text;
        l.FontSize = size;
        l.color = color;
        l.Size = new Vector2(width, size * 1.2f);
        l.Order = order;
        l.Outline = outline;
        return l;
    }

    /// <summary>A picture by name, or a soft round shape of <paramref name="fallback"/> when the picture is missing.</summary>
    public Visual Picture(SceneObject o, string sprite, float w, float h, int order, Rgba fallback)
    {
        if (!Has(sprite)) return Rect(o, w * 0.8f, h * 0.8f, fallback, order, 0.5f);
        var s = o.AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        s.Size = new Vector2(w, h);
        s.Order = order;
        return s;
    }

    /// <summary>A full-screen backdrop that takes every press, so the game underneath sees none.</summary>
    public static Image Backdrop(SceneObject o, Rgba tint)
    {
        var i = Rect(o, 12f, 20f, tint, 0);
        i.RaycastTarget = true;
        return i;
    }

    /// <summary>The round close button, with a drawn cross when the icon is missing.</summary>
    public Button CloseButton(SceneObject parent, float x, float y, Action onClick)
    {
        const float size = 0.62f;
        var o = Obj(parent, "btnClose", x, y);
        Rect(o, size, size, new Rgba(0, 0, 0, 150), 40, 0.5f);
        if (Has("icon_close"))
        {
            var icon = o.AddComponent<Image>();
            icon.sprite = "icon_close";
            icon.Size = new Vector2(size * 0.9f, size * 0.9f);
            icon.Order = 41;
        }
        else Text(o, "X", 0.34f, Rgba.White, size, 41);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(size, size);
        b.Order = 50;
        b.onClick += onClick;
        return b;
    }

    /// <summary>An invisible press area over the ad's content, for the clicked event.</summary>
    public static Button ClickArea(SceneObject o, float w, float h, Action onClick)
    {
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(w, h);
        b.Order = 30;
        b.onClick += onClick;
        return b;
    }
}
