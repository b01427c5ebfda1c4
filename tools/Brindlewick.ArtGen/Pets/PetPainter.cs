/*
 * Turns a PetRecipe into layered Skia drawing on the caller's canvas. Paint builds a painter for
 * one call and Run drives it: Setup fixes the head geometry for the kind, then everything goes
 * down back to front, with glow, shadow, wings and cape before the pet and wearables and twinkles
 * after it. Blob kinds go through DrawBlob; the others get DrawTail and DrawChibi, which stacks
 * PartLayers and gives them callbacks for the details of a part. The methods share the head and
 * eye fields, so code that reads _top or _eyeY must run after Setup. Coordinates are canvas
 * pixels, with y growing downwards.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

/// <summary>Paints one pet, facing the viewer, on a 256x256 canvas with its feet at about 85% of the height.</summary>
internal sealed partial class PetPainter
{
    /// <summary>
    /// Vertical symmetry axis, half of the 256 pixel width. Paired parts are placed at Hx plus and
    /// minus the same offset.
    /// </summary>
    private const float Hx = 128f;
    private const float Line = 7f;

    private readonly SKCanvas _c;
    private readonly PetRecipe _s;
    private readonly SKColor _outline;
    private readonly SKColor _body;

    /// <summary>
    /// Head centre height and radii. Kinds with no case in Setup, such as Fox or Panda, keep these
    /// defaults, which give a head from y 48 to 160.
    /// </summary>
    private float _hy = 104f;
    private float _hrx = 66f;
    private float _hry = 56f;

    // Face anchor: eye centre line, eye spacing and eye size.
    private float _eyeY;
    private float _eyeDx = 27f;
    private float _eyeRx = 12.5f;
    private float _eyeRy = 15.5f;

    // Where wearables sit: top of the head, neck line and neck half-width.
    private float _top;
    private float _neckY = 152f;
    private float _neckHalf = 48f;
    /// <summary>
    /// Replaced in Setup: an empty path for blob kinds, the head ellipse for the others. A robot
    /// gets the ellipse too, although its head is drawn as a rounded rectangle.
    /// </summary>
    private SKPath _silhouette = new();

    private PetPainter(SKCanvas c, PetRecipe s)
    {
        _c = c;
        _s = s;
        // Only a null Body falls back to Main, so a recipe that sets no body colour gets one
        // colour for head and torso.
        _body = s.Body ?? s.Main;
        _outline = Gfx.Mix(Gfx.Shade(s.Main, 0.62f), new SKColor(92, 52, 48), 0.35f);
    }

    /// <summary>Paints <paramref name="recipe"/> onto a 256x256 canvas.</summary>
    public static void Paint(SKCanvas canvas, PetRecipe recipe) => new PetPainter(canvas, recipe).Run();

    /// <summary>
    /// Decides three things together: the branch taken in Run, the wider ground shadow, and the
    /// empty silhouette in Setup. A kind added here must therefore be handled by DrawBlob.
    /// </summary>
    private bool IsBlob => _s.Kind is PetKind.Slime or PetKind.Owl or PetKind.Frog or PetKind.Chick or PetKind.Penguin or PetKind.Phoenix;

    /// <summary>
    /// The call order is the stacking order, since each step paints over the ones before. Setup has
    /// to come first because _eyeY and _top are still 0 until it has run.
    /// </summary>
    private void Run()
    {
        Setup();
        DrawGlow();
        DrawShadow();
        if (_s.Wings != WingKind.None)
        {
            DrawWings();
        }

        if (_s.Cape)
        {
            DrawCape();
        }

        if (IsBlob)
        {
            DrawBlob();
        }
        else
        {
            DrawTail();
            DrawChibi();
        }

        DrawWear();
        if (_s.Twinkles)
        {
            DrawTwinkles();
        }
    }

    private void Setup()
    {
        switch (_s.Kind)
        {
            case PetKind.Cat or PetKind.Tiger:
                _hrx = 68; _hry = 55;
                break;
            case PetKind.Hamster:
                _hrx = 70; _hry = 54; _hy = 108;
                break;
            case PetKind.Bunny:
                _hrx = 62; _hry = 54; _hy = 110;
                break;
            case PetKind.Robot:
                _hrx = 64; _hry = 50;
                break;
            case PetKind.Lion:
                _hrx = 60; _hry = 52; _hy = 108;
                break;
            case PetKind.Pig:
                _hrx = 66; _hry = 56;
                break;
            case PetKind.Koala:
                _hrx = 62; _hry = 54; _hy = 108;
                break;
        }

        // Derived after the switch so that a kind's own _hy and _hry count. A hamster has _hy 108
        // and _hry 54, which puts the eye line at 118 and the top of the head at 54.
        _eyeY = _hy + 10;
        _top = _hy - _hry;
        _silhouette = IsBlob ? new SKPath() : Gfx.Ellipse(Hx, _hy, _hrx, _hry);
    }

    private void DrawGlow()
    {
        // Zero is the recipe default, so a pet without a glow setting leaves the background
        // transparent here.
        if (_s.Glow <= 0)
        {
            return;
        }

        var g = _s.GlowColor;
        // Glow scales the opacity, not the size. At 0.5 the alphas are 117 in the centre, 60 at
        // 45% of the radius and 0 at the rim, so the disc fades out without a visible edge.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Gfx.Radial(Hx, 124, 126,
                [Gfx.A(g, (int)(235 * _s.Glow)), Gfx.A(g, (int)(120 * _s.Glow)), Gfx.A(g, 0)], [0f, 0.45f, 1f]),
        };
        _c.DrawCircle(Hx, 124, 126, p);

        if (_s.Glow >= 0.6f)
        {
            // Soft rays give the top tiers a trophy look without hiding the pet.
            _c.Save();
            // Moves the origin to the centre of the glow, so the wedges and their gradient can
            // both start at 0,0. The Restore after the loop undoes this for the later steps.
            _c.Translate(Hx, 124);
            using var ray = new SKPaint
            {
                IsAntialias = true,
                Shader = Gfx.Radial(0, 0, 124, [Gfx.A(SKColors.White, (int)(120 * _s.Glow)), Gfx.A(SKColors.White, 0)]),
            };
            // Twelve wedges, each 12 degrees wide and 30 degrees apart, leave gaps of 18 degrees.
            // The first spans -6 to 6 degrees, the next 24 to 36.
            for (int i = 0; i < 12; i++)
            {
                using var wedge = new SKPath();
                float a0 = (i * 30f - 6f) * MathF.PI / 180f, a1 = (i * 30f + 6f) * MathF.PI / 180f;
                wedge.MoveTo(0, 0);
                wedge.LineTo(124 * MathF.Cos(a0), 124 * MathF.Sin(a0));
                wedge.LineTo(124 * MathF.Cos(a1), 124 * MathF.Sin(a1));
                wedge.Close();
                _c.DrawPath(wedge, ray);
            }

            _c.Restore();
        }
    }

    private void DrawShadow()
    {
        // Centred at y 217, just above the lowest edge of the oval feet (207 + 12 = 219), so the
        // pet appears to stand on it.
        using var path = Gfx.Ellipse(Hx, 217, IsBlob ? 70 : 60, 11);
        Gfx.Soft(_c, path, new SKColor(80, 44, 28, 90), 4.5f);
    }

    private void DrawChibi()
    {
        // Collects the back parts with their fill colours. Add gets no canvas, so the shapes are
        // painted only at layer.Draw; the optional callbacks paint their details straight onto _c.
        var layer = new PartLayer();
        SKColor footColor = _s.Kind == PetKind.Panda ? _s.Detail : _body;
        if (_s.Kind == PetKind.Lion)
        {
            // The mane is a wool shape larger than the head by 20 pixels sideways and 18
            // vertically. It is added before the head so that only its bumps show around the face.
            layer.Add(Wool(Hx, _hy + 2, _hrx + 20, _hry + 18, 9), _s.Detail);
        }

        if (_s.Kind == PetKind.Robot)
        {
            layer.Add(Gfx.RoundRect(new SKRect(90, 196, 120, 220), 9), Gfx.Shade(_s.Main, 0.15f));
            layer.Add(Gfx.RoundRect(new SKRect(136, 196, 166, 220), 9), Gfx.Shade(_s.Main, 0.15f));
            var torso = Gfx.RoundRect(new SKRect(84, 134, 172, 212), 26);
            layer.Add(torso, _body, () => RobotChest(torso));
        }
        else
        {
            // The callback repeats the centre of the foot, so the two pairs of numbers must change
            // together or the toe lines leave the foot.
            layer.Add(Gfx.Ellipse(104, 207, 19, 12), footColor, () => Toes(104, 207));
            layer.Add(Gfx.Ellipse(152, 207, 19, 12), footColor, () => Toes(152, 207));
            SKPath torso = _s.Kind == PetKind.Sheep ? Wool(Hx, 172, 54, 40, 9) : Gfx.Ellipse(Hx, 172, 47, 40);
            layer.Add(torso, _body, () => Belly(torso));
        }

        BackEars(layer);
        // Both head shapes fill the same box around Hx and _hy, so marks and wearables placed from
        // _top or _hrx fit either one.
        SKPath head = _s.Kind == PetKind.Robot
            ? Gfx.RoundRect(new SKRect(Hx - _hrx, _hy - _hry, Hx + _hrx, _hy + _hry), 32)
            : Gfx.Ellipse(Hx, _hy, _hrx, _hry);
        layer.Add(head, _s.Main, () => HeadMarks(head));
        layer.Draw(_c, _outline, Line);

        // A second layer, drawn after the first, puts arms and front ears over the torso and head.
        var front = new PartLayer();
        SKColor armColor = _s.Kind == PetKind.Panda ? _s.Detail : _body;
        // A sheep matches neither branch and gets no arms, so its front layer holds only what
        // FrontEars adds.
        if (_s.Kind == PetKind.Robot)
        {
            front.Add(Gfx.Ellipse(84, 176, 13, 13), Gfx.Shade(_s.Main, 0.1f));
            front.Add(Gfx.Ellipse(172, 176, 13, 13), Gfx.Shade(_s.Main, 0.1f));
        }
        else if (_s.Kind != PetKind.Sheep)
        {
            front.Add(Gfx.Ellipse(99, 180, 12, 14), armColor);
            front.Add(Gfx.Ellipse(157, 180, 12, 14), armColor);
        }

        FrontEars(front);
        front.Draw(_c, _outline, Line);

        if (_s.Kind == PetKind.Sheep)
        {
            // The wool fringe sits over the forehead, the face stays clear.
            var wool = new PartLayer();
            // With the default head the fringe is centred at y 58 and its bumps end near y 77,
            // well above the eye line at 114.
            wool.Add(Wool(Hx, _top + 10, 44, 17, 7), _body);
            wool.Draw(_c, Gfx.Shade(_body, 0.35f), Line - 1);
        }

        if (_s.Kind == PetKind.Unicorn)
        {
            UnicornMane();
            UnicornHorn();
        }

        // Comes last so that neither wool, mane nor ears cover the features.
        Face();
    }

    private void Toes(float x, float y)
    {
        // Partly transparent outline colour, so the toe lines look lighter than the contour. For a
        // foot centred at 104,207 they run from y 210 to 216, inside its lower edge.
        var toe = Gfx.A(_outline, 120);
        Gfx.StrokePath(_c, Line2(x - 6, y + 3, x - 6, y + 9), toe, 2.5f);
        Gfx.StrokePath(_c, Line2(x + 6, y + 3, x + 6, y + 9), toe, 2.5f);
    }

    private static SKPath Line2(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    /// <summary>A cloud outline made of bumps around an ellipse, for wool and manes.</summary>
    private static SKPath Wool(float cx, float cy, float rx, float ry, int bumps)
    {
        // A solid core that the bumps are merged into. Without it the ring of bumps would leave a
        // hole in the middle.
        var p = Gfx.Ellipse(cx, cy, rx * 0.86f, ry * 0.86f);
        // Twice the argument: 9 gives 18 bumps, one every 20 degrees.
        int n = bumps * 2;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            // Bump size follows the smaller radius, so flat shapes keep round bumps. For the 54 by
            // 40 torso it is 14.4, and the bumps reach 0.8 * 54 + 14.4 = 57.6 sideways, a little
            // past the nominal radius.
            float br = MathF.Min(rx, ry) * 0.36f;
            using var b = Gfx.Ellipse(cx + MathF.Cos(a) * rx * 0.8f, cy + MathF.Sin(a) * ry * 0.8f, br, br);
            // Op returns null when the path operation fails; the shape built so far is then kept
            // and just that bump is missing.
            p = p.Op(b, SKPathOp.Union) ?? p;
        }

        return p;
    }

    /// <summary>
    /// Paints inside the torso outline only. The clip is needed because patches and stripes reach
    /// past the edge, and Restore has to come after PatternOn for the same reason. A sheep skips
    /// the belly patch but still gets its pattern.
    /// </summary>
    private void Belly(SKPath torso)
    {
        _c.Save();
        _c.ClipPath(torso, SKClipOperation.Intersect, true);
        switch (_s.Kind)
        {
            case PetKind.Sheep:
                break;
            case PetKind.Dragon:
                {
                    using var belly = Gfx.Ellipse(Hx, 182, 28, 30);
                    Gfx.FillColor(_c, belly, _s.Second);
                    // Four sagging arcs at y 162, 174, 186 and 198 suggest belly scales, all
                    // within the patch that runs from 152 to 212.
                    for (int i = 0; i < 4; i++)
                    {
                        float y = 162 + i * 12;
                        using var arc = new SKPath();
                        arc.MoveTo(Hx - 22, y);
                        arc.QuadTo(Hx, y + 6, Hx + 22, y);
                        Gfx.StrokePath(_c, arc, Gfx.A(Gfx.Shade(_s.Second, 0.35f), 170), 2.5f);
                    }
                }

                break;
            default:
                {
                    // Ends at y 213 while the oval torso ends at 212, so the clip trims its lower
                    // edge.
                    using var belly = Gfx.Ellipse(Hx, 186, 29, 27);
                    Gfx.FillShader(_c, belly, Gfx.Volume(belly.Bounds, _s.Second, 0.2f, 0.05f));
                }

                break;
        }

        PatternOn(torso, body: true);
        _c.Restore();
    }

    /// <summary>
    /// Needs no clip, as the panel (104 to 152 by 154 to 194) lies well inside the torso rectangle.
    /// PatternOn is not called here, so a robot's pattern appears on its head alone.
    /// </summary>
    private void RobotChest(SKPath torso)
    {
        using var panel = Gfx.RoundRect(new SKRect(104, 154, 152, 194), 10);
        Gfx.FillColor(_c, panel, _s.Second);
        Gfx.StrokePath(_c, panel, Gfx.A(_outline, 130), 2.5f);
        using var heart = Gfx.Heart(Hx, 174, 10);
        Gfx.Soft(_c, heart, Gfx.A(new SKColor(255, 90, 120), 200), 4);
        Gfx.FillColor(_c, heart, new SKColor(255, 96, 128));
        _ = torso;
    }

    /// <summary>
    /// Relies on the caller having clipped to the shape, since several strokes begin outside it on
    /// purpose. The body flag picks the torso or head variant; PetPattern.None matches no case and
    /// paints nothing.
    /// </summary>
    private void PatternOn(SKPath shape, bool body)
    {
        var d = Gfx.A(_s.Detail, 200);
        var b = shape.Bounds;
        switch (_s.Pattern)
        {
            // The guarded case must stand before the plain one. Together they limit tabby marks to
            // the head.
            case PetPattern.Tabby when !body:
                for (int i = -1; i <= 1; i++)
                {
                    // The middle line is 16 pixels long and the outer two are 12, leaning slightly
                    // towards the centre.
                    using var s = Line2(Hx + i * 11, _top + 4, Hx + i * 9, _top + 20 - Math.Abs(i) * 4);
                    Gfx.StrokePath(_c, s, d, 5f);
                }

                break;
            case PetPattern.Tabby:
                break;
            case PetPattern.Stripes:
                if (!body)
                {
                    for (int i = -1; i <= 1; i++)
                    {
                        using var s = Line2(Hx + i * 12, _top + 2, Hx + i * 9, _top + 22 - Math.Abs(i) * 6);
                        Gfx.StrokePath(_c, s, d, 6f);
                    }

                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Cheek stripes start 4 pixels outside the head so that the clip cuts them
                        // flush with its edge. For a tiger, with _hrx 68, they run from 72 to 46
                        // pixels off centre.
                        for (int k = 0; k < 2; k++)
                        {
                            float y = _hy + 2 + k * 14;
                            using var s = new SKPath();
                            s.MoveTo(Hx + side * (_hrx + 4), y);
                            s.QuadTo(Hx + side * (_hrx - 12), y + 2, Hx + side * (_hrx - 22), y + 8);
                            Gfx.StrokePath(_c, s, d, 5.5f);
                        }
                    }
                }
                else
                {
                    for (int side = -1; side <= 1; side += 2)
                    {
                        for (int k = 0; k < 3; k++)
                        {
                            // Measured from the top of the torso: an oval one starts at 132,
                            // giving stripes at 148, 162 and 176. They begin 52 pixels off centre,
                            // past its radius of 47, and are clipped there.
                            float y = b.Top + 16 + k * 14;
                            using var s = new SKPath();
                            s.MoveTo(Hx + side * 52, y);
                            s.QuadTo(Hx + side * 40, y + 2, Hx + side * 32, y + 7);
                            Gfx.StrokePath(_c, s, d, 5f);
                        }
                    }
                }

                break;
            case PetPattern.Stars:
                {
                    // Fixed seeds repeat the same layout on every run, and different ones keep
                    // head and torso from matching. Each star draws three numbers in order, so
                    // adding or moving a NextDouble call shifts the stars after it.
                    var rnd = new Random(body ? 11 : 7);
                    for (int i = 0; i < (body ? 6 : 7); i++)
                    {
                        float x = b.Left + 8 + (float)rnd.NextDouble() * (b.Width - 16);
                        // Head stars stay in the upper part: a default head, 112 high from y 48,
                        // gets them between 54 and about 104, above the eye line at 114.
                        float y = b.Top + 6 + (float)rnd.NextDouble() * (b.Height * (body ? 0.9f : 0.45f));
                        using var st = Gfx.SoftStar(x, y, 4.5f + (float)rnd.NextDouble() * 2.5f, 2.2f, 5, 1.2f);
                        Gfx.FillColor(_c, st, Gfx.A(new SKColor(255, 236, 160), 230));
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Paints the markings of the kind, then the coat pattern over them, then the highlight, all
    /// clipped to the head so that oversized patches end exactly at its edge.
    /// </summary>
    private void HeadMarks(SKPath head)
    {
        _c.Save();
        _c.ClipPath(head, SKClipOperation.Intersect, true);
        switch (_s.Kind)
        {
            case PetKind.Fox or PetKind.Corgi:
                {
                    // The two cheek patches overlap by 6 pixels on each side of the centre and so
                    // join into one muzzle. They reach 74 pixels off centre, past the head radius
                    // of 66, and the clip trims them.
                    using var l = Gfx.Ellipse(Hx - 34, _hy + 34, 40, 28);
                    using var r = Gfx.Ellipse(Hx + 34, _hy + 34, 40, 28);
                    Gfx.FillColor(_c, l, _s.Second);
                    Gfx.FillColor(_c, r, _s.Second);
                    if (_s.Kind == PetKind.Corgi)
                    {
                        using var blaze = new SKPath();
                        // Starts 2 pixels above the head to avoid a gap at the crown. The control
                        // points on the axis pinch the stripe from 14 pixels to about 9 before it
                        // widens to 28 between the eyes and muzzle.
                        blaze.MoveTo(Hx - 7, _top - 2);
                        blaze.QuadTo(Hx, _top + 30, Hx - 14, _hy + 20);
                        blaze.LineTo(Hx + 14, _hy + 20);
                        blaze.QuadTo(Hx, _top + 30, Hx + 7, _top - 2);
                        blaze.Close();
                        Gfx.FillColor(_c, blaze, _s.Second);
                    }
                }

                break;
            case PetKind.RedPanda:
                {
                    using var l = Gfx.Ellipse(Hx - 30, _hy + 30, 30, 22);
                    using var r = Gfx.Ellipse(Hx + 30, _hy + 30, 30, 22);
                    Gfx.FillColor(_c, l, _s.Second);
                    Gfx.FillColor(_c, r, _s.Second);
                    using var bl = Gfx.Ellipse(Hx - 26, _eyeY - 22, 10, 6);
                    using var br = Gfx.Ellipse(Hx + 26, _eyeY - 22, 10, 6);
                    Gfx.FillColor(_c, bl, _s.Second);
                    Gfx.FillColor(_c, br, _s.Second);
                    // Tear marks run from the eyes down to the cheeks.
                    using var tl = Line2(Hx - 30, _eyeY + 12, Hx - 36, _eyeY + 30);
                    using var tr = Line2(Hx + 30, _eyeY + 12, Hx + 36, _eyeY + 30);
                    Gfx.StrokePath(_c, tl, Gfx.A(_s.Detail, 150), 7);
                    Gfx.StrokePath(_c, tr, Gfx.A(_s.Detail, 150), 7);
                }

                break;
            case PetKind.Panda:
                for (int side = -1; side <= 1; side += 2)
                {
                    _c.Save();
                    // Turns each patch about its own centre, in opposite directions, so their tops
                    // lean inwards. Save and Restore sit inside the loop to keep the first
                    // rotation out of the second.
                    _c.RotateDegrees(side * -28, Hx + side * _eyeDx, _eyeY + 2);
                    using var patch = Gfx.Ellipse(Hx + side * _eyeDx, _eyeY + 2, 19, 24);
                    Gfx.FillColor(_c, patch, _s.Detail);
                    _c.Restore();
                }

                break;
            case PetKind.Dog or PetKind.Tiger or PetKind.Lion or PetKind.Cat or PetKind.Dragon:
                {
                    using var m = Gfx.Ellipse(Hx, _eyeY + 22, 26, 17);
                    // A cat's muzzle is translucent, letting the head colour through; the other
                    // kinds get an opaque one.
                    Gfx.FillColor(_c, m, Gfx.A(_s.Second, _s.Kind == PetKind.Cat ? 150 : 255));
                }

                break;
            case PetKind.Hamster:
                {
                    // Reaches y 174 while the head ends at 162, so the clip shapes it into full
                    // cheeks along the jaw.
                    using var m = Gfx.Ellipse(Hx, _eyeY + 30, 48, 26);
                    Gfx.FillColor(_c, m, _s.Second);
                    using var stripe = Gfx.Ellipse(Hx, _top + 6, 9, 18);
                    Gfx.FillColor(_c, stripe, Gfx.A(_s.Detail, 120));
                }

                break;
            case PetKind.Robot:
                {
                    // The dark screen is the background for the features, which Face paints later
                    // in DrawChibi.
                    using var screen = Gfx.RoundRect(new SKRect(Hx - 50, _hy - 33, Hx + 50, _hy + 35), 24);
                    Gfx.FillShader(_c, screen, Gfx.VGrad(_hy - 33, _hy + 35, new SKColor(40, 58, 78), new SKColor(24, 34, 50)));
                    Gfx.StrokePath(_c, screen, Gfx.Shade(_s.Main, 0.35f), 4);
                    using var shine = new SKPath();
                    shine.MoveTo(Hx - 38, _hy - 20);
                    shine.QuadTo(Hx - 36, _hy - 28, Hx - 24, _hy - 28);
                    Gfx.StrokePath(_c, shine, Gfx.A(SKColors.White, 110), 4);
                }

                break;
            case PetKind.Unicorn:
                {
                    using var m = Gfx.Ellipse(Hx, _eyeY + 24, 30, 18);
                    Gfx.FillColor(_c, m, Gfx.A(_s.Second, 200));
                }

                break;
        }

        // Must follow the kind's marks, otherwise the opaque patches would hide the stripes, and
        // precede Restore, which ends the clip.
        PatternOn(head, body: false);
        // Soft highlight on the crown of the head.
        using var hl = Gfx.Ellipse(Hx - _hrx * 0.38f, _hy - _hry * 0.55f, _hrx * 0.3f, _hry * 0.16f);
        Gfx.Soft(_c, hl, Gfx.A(SKColors.White, 120), 4);
        _c.Restore();
    }
}
