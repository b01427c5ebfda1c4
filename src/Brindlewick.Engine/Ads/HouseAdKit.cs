using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Engine.Ads;

/// <summary>Builders for the house ads' screen objects; pictures fall back to drawn shapes when missing.</summary>
internal sealed class HouseAdKit(Func<string, bool>? spriteExists)
{
    public static readonly Rgba Cream = new(255, 248, 232);
    public static readonly Rgba Ink = new(70, 44, 26);
    public static readonly Rgba Sun = new(255, 209, 71);

    /// <summary>The text of a localization key in the world's language, or the English text when the world has none.</summary>
    public static string Say(SceneObject o, string key, string english) =>
        o.World.Localization is { } loc && loc.TryGet(key, out var t) ? t : english;

    public bool Has(string sprite) => spriteExists?.Invoke(sprite) ?? true;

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
