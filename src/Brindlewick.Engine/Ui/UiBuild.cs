using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Ui;

/// <summary>Builders for the screen objects scenes are made of, shared by the game's screens and the house ads.</summary>
public static class UiBuild
{
    /// <summary>A child object at a local position, in world units.</summary>
    public static SceneObject Obj(SceneObject parent, string name, float x, float y) =>
        parent.CreateChild(name, new Vector2(x, y));

    /// <summary>A picture (or, with no sprite, a plain rectangle of <paramref name="tint"/>).</summary>
    public static Image Img(SceneObject o, string? sprite, float w, float h, int order = 0, Rgba? tint = null, float roundness = 0)
    {
        var i = o.AddComponent<Image>();
        i.sprite = sprite;
        i.Size = new Vector2(w, h);
        i.Order = order;
        i.Roundness = roundness;
        if (tint is { } t) i.Tint = t;
        return i;
    }

    /// <summary>A plain, optionally rounded rectangle.</summary>
    public static Image Rect(SceneObject o, float w, float h, Rgba tint, int order, float roundness = 0) =>
        Img(o, null, w, h, order, tint, roundness);

    /// <summary>A label one line high; <paramref name="width"/> is the room it may use before it shrinks.</summary>
    public static Label Text(SceneObject o, string text, float size, Rgba color, float width, int order = 5,
        TextAlign align = TextAlign.Center, bool outline = false)
    {
        var l = o.AddComponent<Label>();
        l.text = text;
        l.FontSize = size;
        l.color = color;
        l.Size = new Vector2(width, size * 1.2f);
        l.Order = order;
        l.Align = align;
        l.Outline = outline;
        return l;
    }

    /// <summary>A full-screen dimmer that takes every press, so nothing under it reacts.</summary>
    public static Image Blocker(SceneObject o, Rgba tint, int order = 0)
    {
        var i = Rect(o, 12f, 20f, tint, order);
        i.RaycastTarget = true;
        return i;
    }
}
