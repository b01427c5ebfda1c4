/*
 * Builds the ears, horns, tail, mane and face of a pet as vector paths and paints them on the
 * shared canvas _c. BackEars and FrontEars only add shapes to a PartLayer they are given, so the
 * caller must draw that layer; the tail, mane, horn and face methods draw at once. Ear details are
 * passed to the layer as callbacks, which clip or fill the same path that was added. Colours come
 * from _s, and most head parts are placed from Hx and _top, with y growing downwards, so smaller y
 * values are higher up.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

internal sealed partial class PetPainter
{
    private static SKPoint P(float x, float y) => new(x, y);

    /// <summary>
    /// Flips a copy of the path about the vertical line x = Hx, so a point at Hx - 62 lands at Hx +
    /// 62. Transform changes a path in place, so without the copy the caller's left-hand shape
    /// would move as well.
    /// </summary>
    private static SKPath MirrorX(SKPath p)
    {
        var m = new SKPath(p);
        m.Transform(SKMatrix.CreateScale(-1, 1, Hx, 0));
        return m;
    }

    /// <summary>
    /// Adds a left-hand shape and its mirror image to the layer. The inner factory runs once per
    /// side with that side's own path, so each callback measures and clips the ear it belongs to.
    /// The factory may be omitted or may return null, and the shape is then added without a detail
    /// callback.
    /// </summary>
    private void BothSides(PartLayer layer, SKPath left, SKColor color, Func<SKPath, Action?>? inner = null)
    {
        var right = MirrorX(left);
        layer.Add(left, color, inner?.Invoke(left));
        layer.Add(right, color, inner?.Invoke(right));
    }

    /// <summary>
    /// Returns a callback that paints a smaller copy of the ear inside it. Nothing is drawn until
    /// the callback runs, so the ear path must still be usable then.
    /// </summary>
    private Action InnerEar(SKPath ear, float shrink, SKColor color, float dy = 4)
    {
        return () =>
        {
            var b = ear.Bounds;
            using var inner = new SKPath(ear);
            // Height shrinks by only 80% of the width's amount: a shrink of 0.45 gives 0.55 of the
            // width but 0.64 of the height. The scaling pivot sits dy below the middle, which also
            // moves the result down by dy times the lost height share, here 4 * 0.36 = 1.44.
            float sx = 1 - shrink, cx = b.MidX, cy = b.MidY + dy;
            inner.Transform(SKMatrix.CreateScale(sx, 1 - shrink * 0.8f, cx, cy));
            Gfx.FillShader(_c, inner, Gfx.VGrad(b.Top, b.Bottom, Gfx.Tint(color, 0.2f), color));
        };
    }

    /// <summary>
    /// Returns a callback that colours the top share of an ear. A portion of 0.32 covers the upper
    /// 32% of the bounds.
    /// </summary>
    private Action TipEar(SKPath ear, SKColor tip, float portion)
    {
        return () =>
        {
            var b = ear.Bounds;
            _c.Save();
            // The rectangle is 2 units wider than the ear on each side and ignores its outline, so
            // the clip is what keeps the colour inside. Save and Restore stop the clip from
            // affecting later drawing.
            _c.ClipPath(ear, SKClipOperation.Intersect, true);
            using var r = new SKPath();
            r.AddRect(new SKRect(b.Left - 2, b.Top - 2, b.Right + 2, b.Top + b.Height * portion));
            Gfx.FillColor(_c, r, tip);
            _c.Restore();
        };
    }

    /// <summary>
    /// Picks ears, horns or an antenna by kind and adds them to the layer. Coordinates describe the
    /// left side and BothSides supplies the right one. A kind without a case adds nothing here, as
    /// with Dog, whose ears come from FrontEars.
    /// </summary>
    private void BackEars(PartLayer layer)
    {
        float t = _top;
        switch (_s.Kind)
        {
            case PetKind.Cat or PetKind.Tiger:
                BothSides(layer, Gfx.RoundedPolygon(11, P(Hx - 62, t + 36), P(Hx - 54, t - 22), P(Hx - 12, t + 6)), _s.Main,
                    e => InnerEar(e, 0.45f, _s.Accent));
                break;
            case PetKind.Fox:
                BothSides(layer, Gfx.RoundedPolygon(12, P(Hx - 66, t + 44), P(Hx - 60, t - 32), P(Hx - 10, t + 8)), _s.Main,
                    e => () => { TipEar(e, _s.Detail, 0.32f)(); InnerEar(e, 0.5f, _s.Second, 8)(); });
                break;
            case PetKind.Corgi:
                BothSides(layer, Gfx.RoundedPolygon(14, P(Hx - 64, t + 40), P(Hx - 56, t - 30), P(Hx - 12, t + 8)), _s.Main,
                    e => InnerEar(e, 0.48f, _s.Accent, 8));
                break;
            case PetKind.RedPanda:
                BothSides(layer, Gfx.RoundedPolygon(18, P(Hx - 66, t + 34), P(Hx - 56, t - 20), P(Hx - 16, t + 6)), _s.Main,
                    e => InnerEar(e, 0.4f, _s.Second, 6));
                break;
            case PetKind.Unicorn:
                BothSides(layer, Gfx.RoundedPolygon(10, P(Hx - 50, t + 22), P(Hx - 44, t - 18), P(Hx - 18, t + 6)), _s.Main,
                    e => InnerEar(e, 0.45f, _s.Accent));
                break;
            case PetKind.Panda or PetKind.Hamster or PetKind.Lion:
                {
                    float r = _s.Kind == PetKind.Hamster ? 17 : 21;
                    SKColor ec = _s.Kind == PetKind.Panda ? _s.Detail : _s.Main;
                    // Panda returns null from the factory and so gets plain dark ears, while
                    // Hamster and Lion get an inner ear. Basing x on _hrx keeps these round ears
                    // at the edge of heads of different widths.
                    BothSides(layer, Gfx.Ellipse(Hx - _hrx * 0.72f, t + 10, r, r), ec,
                        e => _s.Kind == PetKind.Panda ? null : InnerEar(e, 0.45f, _s.Accent, 2));
                }

                break;
            case PetKind.Koala:
                BothSides(layer, Gfx.Ellipse(Hx - 62, t + 22, 32, 29), _s.Main, e => InnerEar(e, 0.42f, _s.Second, 2));
                break;
            case PetKind.Bunny:
                {
                    var ear = Gfx.Ellipse(Hx - 26, t - 16, 16, 36);
                    // The pivot is near the ear's lower end, so the base stays almost still while
                    // the top, about 56 units higher, swings outwards. The mirrored ear leans the
                    // other way by itself.
                    ear.Transform(SKMatrix.CreateRotationDegrees(-9, Hx - 26, t + 4));
                    BothSides(layer, ear, _s.Main, e => InnerEar(e, 0.5f, _s.Accent, 6));
                }

                break;
            case PetKind.Pig:
                BothSides(layer, Gfx.RoundedPolygon(9, P(Hx - 62, t + 26), P(Hx - 50, t - 12), P(Hx - 20, t + 8)), _s.Main,
                    e => InnerEar(e, 0.45f, _s.Accent));
                break;
            case PetKind.Sheep:
                {
                    var ear = Gfx.Ellipse(Hx - 70, _hy - 4, 22, 10);
                    // Turning by -20 degrees about the ear's own centre lowers its outer end and
                    // raises the inner one, which makes the ear droop away from the head.
                    ear.Transform(SKMatrix.CreateRotationDegrees(-20, Hx - 70, _hy - 4));
                    BothSides(layer, ear, _s.Main, e => InnerEar(e, 0.4f, _s.Accent, 0));
                }

                break;
            case PetKind.Dragon:
                {
                    if (_s.Crown)
                    {
                        // A crown covers the top of the head, so the horns sweep out past its sides instead.
                        var horn = new SKPath();
                        horn.MoveTo(Hx - 54, t + 26);
                        horn.CubicTo(Hx - 62, t + 8, Hx - 70, t - 10, Hx - 65, t - 26);
                        horn.CubicTo(Hx - 56, t - 12, Hx - 46, t - 2, Hx - 37, t + 12);
                        horn.Close();
                        // The factory receives the horn of one side and returns a callback for it,
                        // so HornRidges runs once for the left horn and once for the right. The
                        // uncrowned horn below has no ridges.
                        BothSides(layer, horn, _s.Accent, h => () => HornRidges(h));
                    }
                    else
                    {
                        var horn = new SKPath();
                        horn.MoveTo(Hx - 48, t + 18);
                        horn.QuadTo(Hx - 62, t - 12, Hx - 54, t - 30);
                        horn.QuadTo(Hx - 38, t - 10, Hx - 24, t + 8);
                        horn.Close();
                        BothSides(layer, horn, _s.Accent);
                    }

                    // These side ears are added for a Dragon with or without a crown. They are
                    // placed from _hy rather than _top, so they stay beside the head while the
                    // horns sit on top.
                    BothSides(layer, Gfx.RoundedPolygon(6, P(Hx - 58, _hy - 22), P(Hx - 92, _hy - 30), P(Hx - 62, _hy + 6)), _s.Main,
                        e => InnerEar(e, 0.45f, _s.Second, 0));
                }

                break;
            case PetKind.Robot:
                {
                    // The antenna is centred on Hx and therefore bypasses BothSides. The rod ends
                    // at t - 28, inside the ball that spans t - 42 to t - 22, so no gap shows
                    // between them.
                    layer.Add(Gfx.RoundRect(new SKRect(Hx - 5, t - 28, Hx + 5, t + 6), 5), Gfx.Shade(_s.Main, 0.2f));
                    var ball = Gfx.Ellipse(Hx, t - 32, 10, 10);
                    layer.Add(ball, new SKColor(255, 120, 140), () =>
                    {
                        using var hi = Gfx.Ellipse(Hx - 3, t - 35, 3.5f, 3f);
                        Gfx.FillColor(_c, hi, Gfx.A(SKColors.White, 200));
                    });
                    BothSides(layer, Gfx.RoundRect(new SKRect(Hx - _hrx - 12, _hy - 18, Hx - _hrx + 6, _hy + 18), 7),
                        Gfx.Shade(_s.Main, 0.2f));
                }

                break;
        }
    }

    /// <summary>Two soft rings across a horn, following its curve.</summary>
    private void HornRidges(SKPath horn)
    {
        var b = horn.Bounds;
        // The same method serves both horns, so the side is read from where the path lies relative
        // to Hx. It decides which bound is the outer edge (xo) and which the inner (xi).
        bool left = b.MidX < Hx;
        _c.Save();
        _c.ClipPath(horn, SKClipOperation.Intersect, true);
        foreach (float k in new[] { 0.38f, 0.62f })
        {
            // Heights are measured up from the base: 0.38 and 0.62 of the horn's height. Each ring
            // starts 6 above that level at the outer bound and ends 8 below it at the inner one,
            // and the clip cuts off what passes the horn's edge.
            float y = b.Bottom - b.Height * k;
            float xo = left ? b.Left : b.Right, xi = left ? b.Right : b.Left;
            using var ring = new SKPath();
            ring.MoveTo(xo, y - 6);
            ring.QuadTo((xo + xi) / 2, y, xi, y + 8);
            Gfx.StrokePath(_c, ring, Gfx.A(Gfx.Shade(_s.Accent, 0.4f), 190), 3f);
        }

        _c.Restore();
    }

    /// <summary>
    /// Adds hanging ears for Dog alone and leaves the layer untouched for other kinds. They go into
    /// a separate layer from BackEars, so the caller can draw them at a different depth.
    /// </summary>
    private void FrontEars(PartLayer front)
    {
        if (_s.Kind != PetKind.Dog)
        {
            return;
        }

        var ear = Gfx.Ellipse(Hx - 60, _hy - 2, 19, 36);
        // The pivot lies 28 above the ear's centre, so the 18 degree turn swings the lower end
        // outwards while the upper part stays close to the head.
        ear.Transform(SKMatrix.CreateRotationDegrees(18, Hx - 60, _hy - 30));
        BothSides(front, ear, _s.Detail);
    }

    /// <summary>
    /// Draws the tail straight to the canvas. Coordinates are absolute rather than based on Hx or
    /// _top, so a change of head size does not move the tail. Thin tails are open curves passed to
    /// StrokeTail; bushy or round ones are closed shapes drawn through a PartLayer. Kinds without a
    /// case have no tail.
    /// </summary>
    private void DrawTail()
    {
        var tailColor = _body;
        switch (_s.Kind)
        {
            case PetKind.Cat or PetKind.Tiger:
                {
                    using var t = new SKPath();
                    t.MoveTo(160, 202);
                    t.CubicTo(214, 206, 222, 160, 200, 136);
                    t.QuadTo(190, 124, 196, 112);
                    StrokeTail(t, tailColor, 15);
                    // The stripes must follow StrokeTail, which would otherwise paint over them.
                    if (_s.Kind == PetKind.Tiger)
                    {
                        foreach (float y in new[] { 150f, 172f })
                        {
                            using var band = Line2(200, y, 214, y - 4);
                            Gfx.StrokePath(_c, band, _s.Detail, 5);
                        }
                    }
                }

                break;
            case PetKind.Dog:
                {
                    using var t = new SKPath();
                    t.MoveTo(164, 194);
                    t.QuadTo(198, 192, 204, 160);
                    StrokeTail(t, tailColor, 13);
                }

                break;
            case PetKind.Lion:
                {
                    using var t = new SKPath();
                    t.MoveTo(162, 200);
                    t.CubicTo(206, 204, 212, 170, 204, 150);
                    StrokeTail(t, tailColor, 9);
                    var tuft = new PartLayer();
                    tuft.Add(Gfx.Ellipse(203, 142, 11, 14), _s.Detail);
                    tuft.Draw(_c, _outline, Line);
                }

                break;
            case PetKind.Fox or PetKind.RedPanda:
                {
                    var t = new SKPath();
                    t.MoveTo(158, 204);
                    // The closed outline swells and tapers, which a stroke of constant width
                    // cannot do. The marks inside are larger than the tail at their position, so
                    // they depend on the clip below.
                    t.CubicTo(236, 212, 244, 118, 206, 92);
                    t.CubicTo(214, 128, 198, 160, 160, 178);
                    t.Close();
                    var layer = new PartLayer();
                    layer.Add(t, tailColor, () =>
                    {
                        _c.Save();
                        _c.ClipPath(t, SKClipOperation.Intersect, true);
                        if (_s.Kind == PetKind.Fox)
                        {
                            using var tip = Gfx.Ellipse(214, 100, 26, 24);
                            Gfx.FillColor(_c, tip, _s.Second);
                        }
                        else
                        {
                            for (int i = 0; i < 3; i++)
                            {
                                // Ring heights are 118, 144 and 170. Each line is 60 wide and
                                // climbs 28 towards the right, so it crosses the slanting tail at
                                // an angle.
                                float y = 118 + i * 26;
                                using var ring = Line2(180, y + 22, 240, y - 6);
                                Gfx.StrokePath(_c, ring, Gfx.A(_s.Detail, 200), 9);
                            }
                        }

                        _c.Restore();
                    });
                    layer.Draw(_c, _outline, Line);
                }

                break;
            case PetKind.Bunny or PetKind.Corgi or PetKind.Sheep or PetKind.Hamster or PetKind.Koala or PetKind.Panda:
                {
                    var layer = new PartLayer();
                    // Panda takes the main colour and Bunny takes white; the other kinds in this
                    // case keep the body colour. Sheep differs in shape instead, using Wool where
                    // the others use an ellipse.
                    SKColor pc = _s.Kind == PetKind.Panda ? _s.Main : _s.Kind == PetKind.Bunny ? SKColors.White : _body;
                    layer.Add(_s.Kind == PetKind.Sheep ? Wool(176, 190, 18, 16, 4) : Gfx.Ellipse(176, 192, 15, 14), pc);
                    layer.Draw(_c, _outline, Line);
                }

                break;
            case PetKind.Pig:
                {
                    using var t = new SKPath();
                    t.MoveTo(166, 192);
                    t.CubicTo(186, 192, 192, 176, 182, 172);
                    t.CubicTo(172, 168, 172, 184, 186, 184);
                    t.QuadTo(196, 184, 198, 174);
                    StrokeTail(t, tailColor, 6);
                }

                break;
            case PetKind.Dragon:
                {
                    var t = new SKPath();
                    t.MoveTo(156, 186);
                    t.CubicTo(196, 214, 226, 196, 222, 160);
                    t.CubicTo(214, 184, 190, 196, 160, 206);
                    t.Close();
                    var layer = new PartLayer();
                    // The arrowhead's base is at y 164, just below the tail's end at y 160, so the
                    // two shapes overlap and join.
                    layer.Add(Gfx.RoundedPolygon(5, P(220, 130), P(238, 164), P(206, 164)), _s.Accent);
                    layer.Add(t, tailColor);
                    layer.Draw(_c, _outline, Line);
                }

                break;
            case PetKind.Unicorn:
                {
                    var colors = IsIcy
                        ? new[] { new SKColor(170, 230, 255), new SKColor(220, 245, 255), new SKColor(150, 200, 255) }
                        : new[] { new SKColor(255, 150, 190), new SKColor(190, 150, 255), new SKColor(130, 200, 255) };
                    // The three strands start at x 160 and fan out, ending at (206, 146), (212,
                    // 138) and (218, 130). Each is outlined and filled before the next begins, so
                    // a later strand's border separates it from the one beneath.
                    for (int i = 0; i < 3; i++)
                    {
                        using var t = new SKPath();
                        t.MoveTo(160, 196 - i * 6);
                        t.CubicTo(208, 206 - i * 8, 226, 176 - i * 10, 206 + i * 6, 146 - i * 8);
                        StrokeTail(t, colors[i], 12);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Strokes an open path twice to give it an outline. The first pass is wider by Line, so half
    /// of Line stays visible on each side after the coloured pass covers the middle. Reversing the
    /// passes would hide the colour.
    /// </summary>
    private void StrokeTail(SKPath path, SKColor color, float width)
    {
        Gfx.StrokePath(_c, path, _outline, width + Line);
        using var p = Gfx.Stroke(color, width);
        var b = path.Bounds;
        // The shader replaces the flat stroke colour. Its lightest point is 30% in from the left
        // and top of the path's bounds, and the larger dimension is the radius, so shading reaches
        // the far end of long tails.
        p.Shader = Gfx.Radial(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.3f, Math.Max(b.Width, b.Height),
            [Gfx.Tint(color, 0.25f), color, Gfx.Shade(color, 0.12f)], [0f, 0.55f, 1f]);
        _c.DrawPath(path, p);
    }

    /// <summary>
    /// Chooses the cold palette for both tail and mane, so the two always match. Blue must exceed
    /// red by more than 20: with red 200, blue 221 qualifies and 220 does not. The sum is an int,
    /// so it cannot wrap round.
    /// </summary>
    private bool IsIcy => _s.Main.Blue > _s.Main.Red + 20;

    private void UnicornMane()
    {
        var colors = new[] { new SKColor(255, 150, 190), new SKColor(190, 150, 255), new SKColor(130, 200, 255), new SKColor(255, 214, 120) };
        if (IsIcy)
        {
            colors = [new SKColor(170, 230, 255), new SKColor(220, 245, 255), new SKColor(150, 200, 255), new SKColor(200, 220, 255)];
        }

        var layer = new PartLayer();
        float t = _top;
        // Locks fall from the crown over the right side of the forehead.
        for (int i = 0; i < 4; i++)
        {
            var lock1 = new SKPath();
            float x0 = Hx - 20 + i * 14;
            lock1.MoveTo(x0 - 10, t + 4);
            // Each lock starts 14 further right and hangs 8 lower than the one before. The tips
            // therefore run from (Hx + 6, t + 36) for the first to (Hx + 48, t + 60) for the last.
            lock1.CubicTo(x0 + 10, t - 10, x0 + 30, t + 10, x0 + 26, t + 36 + i * 8);
            lock1.CubicTo(x0 + 18, t + 22, x0 + 6, t + 14, x0 - 10, t + 14);
            lock1.Close();
            layer.Add(lock1, colors[i % colors.Length]);
        }

        layer.Draw(_c, _outline, Line - 1);
    }

    /// <summary>
    /// Draws the horn with its own brown outline instead of _outline. DrawWear calls this after the
    /// crown so that the horn stands in front of it.
    /// </summary>
    private void UnicornHorn()
    {
        float t = _top;
        var horn = Gfx.RoundedPolygon(3, P(Hx - 11, t + 8), P(Hx, t - 40), P(Hx + 11, t + 8));
        var layer = new PartLayer();
        layer.Add(horn, new SKColor(255, 214, 102), () =>
        {
            _c.Save();
            _c.ClipPath(horn, SKClipOperation.Intersect, true);
            for (int i = 0; i < 4; i++)
            {
                // Stripe starts are at t + 2, t - 9, t - 20 and t - 31, and each climbs 7 to the
                // right for a spiral look. They are 24 wide while the horn narrows to a point, so
                // the clip trims them.
                float y = t + 2 - i * 11;
                using var s = Line2(Hx - 12, y, Hx + 12, y - 7);
                Gfx.StrokePath(_c, s, new SKColor(224, 160, 60), 2.5f);
            }

            _c.Restore();
        });
        layer.Draw(_c, new SKColor(176, 112, 48), Line - 1);
    }

    /// <summary>
    /// Paints the eyes, then the blush, then a nose and mouth chosen by kind. Everything is offset
    /// from _eyeY and _eyeDx, so moving the eyes moves the whole face.
    /// </summary>
    private void Face()
    {
        float ey = _eyeY;
        bool robot = _s.Kind == PetKind.Robot;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = Hx + side * _eyeDx;
            if (robot)
            {
                RobotEye(x, ey - 4);
            }
            else
            {
                Eye(x, ey, _eyeRx, _eyeRy);
            }
        }

        // Blush.
        for (int side = -1; side <= 1; side += 2)
        {
            using var blush = Gfx.Ellipse(Hx + side * (_eyeDx + 20), ey + 17, 10, 6);
            Gfx.Soft(_c, blush, new SKColor(255, 110, 130, robot ? (byte)120 : (byte)130), 2.5f);
        }

        float ny = ey + 13;
        switch (_s.Kind)
        {
            case PetKind.Robot:
                {
                    using var m = new SKPath();
                    m.MoveTo(Hx - 9, ny + 6);
                    m.QuadTo(Hx, ny + 13, Hx + 9, ny + 6);
                    Gfx.StrokePath(_c, m, new SKColor(124, 247, 255), 3.5f);
                }

                break;
            case PetKind.Pig:
                {
                    var sn = new PartLayer();
                    sn.Add(Gfx.Ellipse(Hx, ny + 6, 17, 12), Gfx.Shade(_s.Accent, 0.05f));
                    sn.Draw(_c, Gfx.Shade(_s.Accent, 0.45f), 4);
                    using var n1 = Gfx.Ellipse(Hx - 6, ny + 6, 3, 4.5f);
                    using var n2 = Gfx.Ellipse(Hx + 6, ny + 6, 3, 4.5f);
                    Gfx.FillColor(_c, n1, Gfx.Shade(_s.Accent, 0.55f));
                    Gfx.FillColor(_c, n2, Gfx.Shade(_s.Accent, 0.55f));
                    // The snout reaches down to ny + 18, so the mouth starts at ny + 20 to stay
                    // clear of it.
                    Smile(ny + 20, 6);
                }

                break;
            case PetKind.Koala:
                {
                    using var n = Gfx.Ellipse(Hx, ny + 2, 11, 14);
                    Gfx.FillShader(_c, n, Gfx.Volume(n.Bounds, _s.Detail, 0.3f, 0.1f));
                    Smile(ny + 20, 6);
                }

                break;
            case PetKind.Bunny or PetKind.Hamster or PetKind.Sheep:
                Nose(ny, 5);
                Omega(ny + 4, 6);
                break;
            case PetKind.Dog or PetKind.Corgi:
                Nose(ny, 8);
                // The tongue is painted before the mouth so that the mouth line lies over its flat
                // top edge.
                Tongue(ny + 10);
                Omega(ny + 5, 8);
                break;
            default:
                // A width of 0 makes Nose return without drawing, so Unicorn and Slime have only a
                // mouth.
                Nose(ny, _s.Kind is PetKind.Unicorn or PetKind.Slime ? 0 : 6);
                Omega(ny + 4, 7);
                break;
        }
    }

    /// <summary>
    /// Layers one eye from back to front: an optional pale ring 3.5 larger all round, the eyeball,
    /// then two highlights. The ring has to come first because it would cover the eye.
    /// </summary>
    private void Eye(float x, float y, float rx, float ry)
    {
        if (_s.EyeRing)
        {
            using var ring = Gfx.Ellipse(x, y, rx + 3.5f, ry + 3.5f);
            Gfx.FillColor(_c, ring, new SKColor(255, 250, 240, 235));
        }

        using var eye = Gfx.Ellipse(x, y, rx, ry);
        var dark = new SKColor(43, 27, 38);
        // The upper 42% stays dark and then blends to the pet's eye colour at the bottom edge.
        Gfx.FillShader(_c, eye, Gfx.VGrad(y - ry, y + ry, [dark, dark, _s.Eye], [0f, 0.42f, 1f]));
        // Both highlight radii use rx, so the glint is a circle even on an oval eye. With rx 10 it
        // has radius 4.2, and the second one has 1.8.
        using var hi = Gfx.Ellipse(x - rx * 0.28f, y - ry * 0.36f, rx * 0.42f, rx * 0.42f);
        Gfx.FillColor(_c, hi, SKColors.White);
        using var hi2 = Gfx.Ellipse(x + rx * 0.36f, y + ry * 0.34f, rx * 0.18f, rx * 0.18f);
        Gfx.FillColor(_c, hi2, Gfx.A(SKColors.White, 220));
    }

    private void RobotEye(float x, float y)
    {
        var glow = new SKColor(124, 247, 255);
        // The corner radius equals half the width of 20, which turns the rectangle into an upright
        // capsule. The blurred glow goes under the solid fill and shows only around its edge.
        using var e = Gfx.RoundRect(new SKRect(x - 10, y - 13, x + 10, y + 13), 10);
        Gfx.Soft(_c, e, Gfx.A(glow, 200), 5);
        Gfx.FillColor(_c, e, glow);
        using var hi = Gfx.Ellipse(x - 3, y - 5, 4, 4);
        Gfx.FillColor(_c, hi, SKColors.White);
    }

    /// <summary>
    /// Draws a rounded triangle pointing down, where w is half its width. With w = 8 it is 16 wide
    /// and runs from y - 4.4 to y + 4.8 before rounding. Zero or less draws nothing.
    /// </summary>
    private void Nose(float y, float w)
    {
        if (w <= 0)
        {
            return;
        }

        using var n = Gfx.RoundedPolygon(w * 0.45f, P(Hx - w, y - w * 0.55f), P(Hx + w, y - w * 0.55f), P(Hx, y + w * 0.6f));
        Gfx.FillColor(_c, n, Gfx.Mix(_outline, new SKColor(220, 90, 110), 0.35f));
        using var hi = Gfx.Ellipse(Hx - w * 0.3f, y - w * 0.3f, w * 0.28f, w * 0.18f);
        Gfx.FillColor(_c, hi, Gfx.A(SKColors.White, 150));
    }

    /// <summary>
    /// Draws two sagging curves that meet at (Hx, y). A quadratic curve gets only halfway to its
    /// control point, so with w = 7 the control is 6.65 below y but the line dips about 3.6.
    /// </summary>
    private void Omega(float y, float w)
    {
        using var m = new SKPath();
        m.MoveTo(Hx - w * 1.4f, y + 1);
        m.QuadTo(Hx - w * 0.7f, y + w * 0.95f, Hx, y);
        m.QuadTo(Hx + w * 0.7f, y + w * 0.95f, Hx + w * 1.4f, y + 1);
        Gfx.StrokePath(_c, m, _outline, 3f);
    }

    /// <summary>
    /// A single curve, used where a large nose or snout replaces the two-part mouth. For w = 6 the
    /// control point is 5.4 down and the line dips 2.7.
    /// </summary>
    private void Smile(float y, float w)
    {
        using var m = new SKPath();
        m.MoveTo(Hx - w, y);
        m.QuadTo(Hx, y + w * 0.9f, Hx + w, y);
        Gfx.StrokePath(_c, m, _outline, 3f);
    }

    private void Tongue(float y)
    {
        using var t = new SKPath();
        t.MoveTo(Hx - 7, y);
        t.LineTo(Hx + 7, y);
        t.QuadTo(Hx + 7, y + 12, Hx, y + 12);
        t.QuadTo(Hx - 7, y + 12, Hx - 7, y);
        t.Close();
        Gfx.FillColor(_c, t, new SKColor(255, 122, 140));
        Gfx.StrokePath(_c, t, Gfx.A(_outline, 200), 2.5f);
    }
}
