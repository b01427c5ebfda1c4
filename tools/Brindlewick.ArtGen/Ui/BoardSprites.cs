/*
 * Paints the board screen's art in fixed pixel coordinates and saves it as PNG files, next to a
 * JSON list of stretch borders. Write is the entry point: it gives Png.Save a canvas size and a
 * drawing method or lambda, and that code paints from back to front, so the order of its
 * statements decides what covers what. The drawing methods pass no state to each other. Line and
 * Cloud return new paths that the caller fills or strokes and then disposes. The names saved in
 * Write and the names in NineSlice are separate lists, so a stretchable sprite that is added or
 * renamed must be changed in both.
 */
using System.Text;
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes the board backdrop, slot cushions and the 9-slice panels, buttons and bars.</summary>
internal static class BoardSprites
{
    /// <summary>Uniform 9-slice border of each stretchable sprite, in pixels.</summary>
    public static readonly (string Name, int Border)[] NineSlice =
    [
        ("panel", 48), ("panel_dark", 32), ("btn_green", 32), ("btn_orange", 32), ("btn_blue", 32), ("btn_red", 32),
        ("btn_gray", 32), ("bar_bg", 15), ("bar_fill", 15), ("pill", 27), ("btn_buy", 44),
    ];

    /// <summary>Writes every sprite of this group and nine_slice.json into <paramref name="dir"/>.</summary>
    public static void Write(string dir)
    {
        // The drawing methods use absolute positions and don't read the canvas size, so a new
        // width or height here needs new coordinates in the method as well; it would not rescale
        // the picture.
        Png.Save(Path.Combine(dir, "board_bg.png"), 540, 960, Background);
        // Both states come from the same method on the same canvas size, so swapping one picture
        // for the other leaves the cushion's outline in place.
        Png.Save(Path.Combine(dir, "slot.png"), 160, 120, c => Slot(c, false));
        Png.Save(Path.Combine(dir, "slot_highlight.png"), 160, 120, c => Slot(c, true));
        Png.Save(Path.Combine(dir, "panel.png"), 256, 256, Panel);
        Png.Save(Path.Combine(dir, "panel_dark.png"), 128, 128, PanelDark);
        foreach (var (name, color) in new[]
                 {
                     ("btn_green", new SKColor(92, 196, 72)), ("btn_orange", new SKColor(255, 152, 48)),
                     ("btn_blue", new SKColor(64, 160, 238)), ("btn_red", new SKColor(236, 78, 78)),
                     ("btn_gray", new SKColor(168, 164, 160)),
                 })
        {
            // The gray one is stretched into long shop rows, where the glint would sit alone at one end like a stray mark.
            bool glint = name != "btn_gray";
            // The left edge at 2 plus the corner value of 30 gives 32, the border listed in
            // NineSlice, so the rounded corners stay in the part that is not stretched.
            Png.Save(Path.Combine(dir, name + ".png"), 192, 80, c => Kit.Button(c, new SKRect(2, 2, 190, 78), 30, color, glint: glint));
        }

        Png.Save(Path.Combine(dir, "btn_buy.png"), 260, 110, c =>
        {
            // Painted before the button, which covers its middle. Both shapes end at y = 104, so
            // below the button just the blurred spill of this one shows.
            using var glow = Gfx.RoundRect(new SKRect(8, 10, 252, 104), 42);
            Gfx.Soft(c, glow, new SKColor(120, 60, 20, 90), 5);
            Kit.Button(c, new SKRect(6, 4, 254, 104), 42, new SKColor(255, 178, 40), 10, 5);
        });
        Png.Save(Path.Combine(dir, "bar_bg.png"), 200, 32, BarBg);
        Png.Save(Path.Combine(dir, "bar_fill.png"), 200, 32, BarFill);
        Png.Save(Path.Combine(dir, "pill.png"), 200, 56, Pill);

        var json = new StringBuilder("{\n");
        for (int i = 0; i < NineSlice.Length; i++)
        {
            // The JSON is built by hand without escaping, so sprite names must stay free of quotes
            // and backslashes. The comma is left out after the last entry, since strict parsers
            // reject a trailing one: the panel line ends in "48," and the btn_buy line in plain
            // "44".
            json.Append($"  \"{NineSlice[i].Name}\": {NineSlice[i].Border}{(i + 1 < NineSlice.Length ? "," : "")}\n");
        }

        json.Append("}\n");
        // WriteAllText replaces an existing file but does not create folders, so the directory
        // must exist by now.
        File.WriteAllText(Path.Combine(dir, "nine_slice.json"), json.ToString());
    }

    /// <summary>
    /// Layers the scene as wall, window, curtains, picture frames, skirting board, floor, rug,
    /// plants and vignette. Wall, skirting and floor are placed from floorTop, while the window,
    /// curtains and rug have their own numbers and would not follow if it moved.
    /// </summary>
    private static void Background(SKCanvas c)
    {
        const float w = 540, h = 960, floorTop = 206;
        // Wall: warm peach with soft stripes.
        using (var wall = new SKPaint { Shader = Gfx.VGrad(0, floorTop, Gfx.Hex("#ffe9cf"), Gfx.Hex("#ffd6ad")) })
        {
            c.DrawRect(0, 0, w, floorTop, wall);
        }

        for (int i = 0; i < 12; i++)
        {
            using var stripe = new SKPaint { Color = Gfx.A(SKColors.White, 46) };
            // Stripes are 22 wide and repeat every 48 from x = 12, so the first covers 12 to 34
            // and the one for i = 10 covers 492 to 514.
            c.DrawRect(i * 48 + 12, 0, 22, floorTop, stripe);
        }

        // Window with a sunny sky, half hidden by the HUD.
        var win = new SKRect(170, 44, 370, 196);
        // The frame is 12 larger than the glass at the sides and top but 8 at the bottom, ending
        // at y = 204. The skirting board starts at 192 and later paints over that lower edge.
        using (var frame = Gfx.RoundRect(new SKRect(win.Left - 12, win.Top - 12, win.Right + 12, win.Bottom + 8), 26))
        {
            Gfx.FillColor(c, frame, Gfx.Hex("#f2c9a0"));
            Gfx.StrokePath(c, frame, Gfx.Hex("#e0a878"), 4);
        }

        using (var glass = Gfx.RoundRect(win, 18))
        {
            Gfx.FillShader(c, glass, Gfx.VGrad(win.Top, win.Bottom, Gfx.Hex("#9fdcff"), Gfx.Hex("#dff4ff")));
            c.Save();
            // The clip keeps sun, clouds and hill inside the rounded glass. It holds until the
            // Restore below, so anything added to the view belongs between the two calls.
            c.ClipPath(glass, SKClipOperation.Intersect, true);
            using var sun = Gfx.Ellipse(318, 92, 26, 26);
            Gfx.Soft(c, Gfx.Ellipse(318, 92, 40, 40), Gfx.A(Gfx.Hex("#fff3a0"), 200), 10);
            Gfx.FillColor(c, sun, Gfx.Hex("#ffe27a"));
            foreach (var (x, y, s) in new[] { (212f, 120f, 1f), (286f, 150f, 0.8f) })
            {
                using var cloud = Cloud(x, y, s);
                Gfx.FillColor(c, cloud, Gfx.A(SKColors.White, 230));
            }

            using var hill = new SKPath();
            // The hill's base runs to y = 200, 4 below the glass, and the clip trims it, so no sky
            // shows under it.
            hill.MoveTo(win.Left, 196);
            hill.QuadTo(230, 150, 300, 180);
            hill.QuadTo(340, 164, win.Right, 176);
            hill.LineTo(win.Right, 200);
            hill.LineTo(win.Left, 200);
            hill.Close();
            Gfx.FillColor(c, hill, Gfx.Hex("#a8dc8c"));
            c.Restore();
        }

        // The bar stands at x = 270, midway between the window's sides at 170 and 370, and is
        // drawn after the Restore so the glass clip does not cut its ends.
        using (var bar = Line(270, 44, 270, 196))
        {
            Gfx.StrokePath(c, bar, Gfx.Hex("#f2c9a0"), 8);
        }

        // Curtains.
        foreach (int side in new[] { -1, 1 })
        {
            // Multiplying the offsets by side mirrors one outline for both curtains. For side =
            // -1, x0 is 150: the top edge runs inward to 194, while the hem lies between 158 and
            // 128, swept away from the glass. For side = 1 the same steps give 390, 346, 382 and
            // 412.
            using var cur = new SKPath();
            float x0 = side < 0 ? 150 : 390;
            cur.MoveTo(x0, 28);
            cur.LineTo(x0 + side * -44, 28);
            cur.QuadTo(x0 + side * -30, 120, x0 + side * -8, 200);
            cur.QuadTo(x0 + side * 10, 206, x0 + side * 22, 200);
            cur.QuadTo(x0 + side * 14, 110, x0, 28);
            cur.Close();
            Gfx.FillShader(c, cur, SKShader.CreateLinearGradient(new SKPoint(x0 - 44, 0), new SKPoint(x0 + 44, 0),
                [Gfx.Hex("#ff9e8a"), Gfx.Hex("#ffb9a3"), Gfx.Hex("#ff9e8a")], null, SKShaderTileMode.Mirror));
        }

        // Drawn after the curtains so that it covers their top edges, which lie on the same line,
        // y = 28.
        using (var rod = Line(96, 28, 444, 28))
        {
            Gfx.StrokePath(c, rod, Gfx.Hex("#c98a5a"), 7);
        }

        // Picture frames left and right of the window.
        Frame(c, 48, 70, Gfx.Hex("#ffe4ec"), heart: true);
        Frame(c, 432, 78, Gfx.Hex("#e6f6ff"), heart: false);

        // Skirting board.
        using (var sk = new SKPaint { Shader = Gfx.VGrad(floorTop - 14, floorTop + 4, Gfx.Hex("#fff6ea"), Gfx.Hex("#eac39c")) })
        {
            // The board spans y = 192 to 210 and hides the curtain hems and the foot of the window
            // frame, so it has to come after them. The floor is filled from 210, exactly where it
            // ends.
            c.DrawRect(0, floorTop - 14, w, 18, sk);
        }

        // Wooden floor.
        using (var floor = new SKPaint { Shader = Gfx.VGrad(floorTop, h, Gfx.Hex("#e9b582"), Gfx.Hex("#d99a66")) })
        {
            c.DrawRect(0, floorTop + 4, w, h - floorTop, floor);
        }

        // The fixed seed makes the plank joints fall in the same places on each run, so the
        // picture stays the same. A different seed, or another NextDouble call in between, moves
        // the joints.
        var rnd = new Random(5);
        for (float y = floorTop + 4; y < h; y += 46)
        {
            using var seam = Line(0, y, w, y);
            Gfx.StrokePath(c, seam, Gfx.A(Gfx.Hex("#b97a4a"), 90), 2);
            // A random start under 160 staggers the joints from board to board. Two steps of 190
            // add 380, which stays below the width of 540, so a board gets three joints: a start
            // of 100 gives 100, 290 and 480.
            float off = (float)rnd.NextDouble() * 160;
            for (float x = off; x < w; x += 190)
            {
                using var joint = Line(x, y, x, y + 46);
                Gfx.StrokePath(c, joint, Gfx.A(Gfx.Hex("#b97a4a"), 70), 2);
            }

            using var shine = new SKPaint { Color = Gfx.A(SKColors.White, 22) };
            c.DrawRect(0, y + 4, w, 10, shine);
        }

        // A big soft rug under the slot grid keeps that band calm.
        var rug = new SKRect(22, 232, 518, 730);
        using (var rugShadow = Gfx.RoundRect(new SKRect(rug.Left, rug.Top + 8, rug.Right, rug.Bottom + 10), 60))
        {
            Gfx.Soft(c, rugShadow, new SKColor(120, 60, 30, 80), 10);
        }

        using (var rugPath = Gfx.RoundRect(rug, 60))
        {
            Gfx.FillShader(c, rugPath, Gfx.Radial(270, 420, 420, [Gfx.Hex("#fff3e2"), Gfx.Hex("#ffe2c2")]));
            c.Save();
            // Keeps the dots near the edge from spilling over the rug's rounded corners.
            c.ClipPath(rugPath, SKClipOperation.Intersect, true);
            for (float y = rug.Top + 30; y < rug.Bottom; y += 34)
            {
                // Odd rows start 17 further right, half the spacing of 34, which gives a staggered
                // pattern. The first row has (262 - 232) / 34 = 0.88, cut to 0, and starts at x =
                // 52; the second has 1.88, cut to 1, and starts at 69.
                for (float x = rug.Left + 30 + ((int)((y - rug.Top) / 34) % 2) * 17; x < rug.Right; x += 34)
                {
                    using var dot = Gfx.Ellipse(x, y, 3, 3);
                    Gfx.FillColor(c, dot, Gfx.A(Gfx.Hex("#f5c9a4"), 120));
                }
            }

            c.Restore();
            // The border is stroked after the Restore, because the clip would cut away the outer
            // half of its 10-pixel width.
            Gfx.StrokePath(c, rugPath, Gfx.Hex("#f4b996"), 10);
            using var inner = Gfx.RoundRect(new SKRect(rug.Left + 16, rug.Top + 16, rug.Right - 16, rug.Bottom - 16), 46);
            using var dash = Gfx.Stroke(Gfx.A(Gfx.Hex("#f0a67e"), 200), 3);
            dash.PathEffect = SKPathEffect.CreateDash([10, 9], 0);
            c.DrawPath(inner, dash);
        }

        // Corner plants sit low, clear of the grid.
        Plant(c, 40, 930, 1f);
        // Plants come after the rug but don't reach it: the taller one's leaf tips end at 930 - 56
        // - 52 = 822, well below the rug's edge at 730.
        Plant(c, 500, 936, 0.85f);

        // Painted last so that it tints the whole scene. The gradient stays clear up to 0.7 of its
        // 640 radius, 448 pixels from the centre, so the middle keeps its colours and the corners,
        // about 540 to 560 away, darken.
        using var vignette = new SKPaint
        {
            Shader = Gfx.Radial(270, 470, 640, [Gfx.A(SKColors.Black, 0), Gfx.A(SKColors.Black, 0), Gfx.A(new SKColor(90, 40, 20), 70)], [0f, 0.7f, 1f]),
        };
        c.DrawRect(0, 0, w, h, vignette);
    }

    /// <summary>
    /// Builds an open path of two points. It encloses no area, so it has to be stroked to be seen.
    /// The caller owns the path and disposes it.
    /// </summary>
    private static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    /// <summary>
    /// Joins three ellipses into one outline, with offsets and radii scaled by s. A single path
    /// matters because the caller fills it with a translucent white: separate ellipses would look
    /// denser where they overlap. When a union fails and gives null, the shape built so far is
    /// kept.
    /// </summary>
    private static SKPath Cloud(float x, float y, float s)
    {
        var p = Gfx.Ellipse(x, y, 26 * s, 12 * s);
        p = p.Op(Gfx.Ellipse(x - 10 * s, y - 8 * s, 13 * s, 12 * s), SKPathOp.Union) ?? p;
        p = p.Op(Gfx.Ellipse(x + 8 * s, y - 12 * s, 15 * s, 14 * s), SKPathOp.Union) ?? p;
        return p;
    }

    /// <summary>
    /// Draws a 60 by 72 frame centred on (cx, cy), with shadow, wood, mat and symbol in that order.
    /// The mat is inset by 8, so the visible wood is 8 wide on each side.
    /// </summary>
    private static void Frame(SKCanvas c, float cx, float cy, SKColor inside, bool heart)
    {
        var r = new SKRect(cx - 30, cy - 36, cx + 30, cy + 36);
        using var sh = Gfx.RoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), 10);
        Gfx.Soft(c, sh, new SKColor(120, 60, 30, 70), 4);
        using var f = Gfx.RoundRect(r, 10);
        Gfx.FillColor(c, f, Gfx.Hex("#d69a6a"));
        using var inn = Gfx.RoundRect(new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8), 5);
        Gfx.FillColor(c, inn, inside);
        using var sym = heart ? Gfx.Heart(cx, cy + 2, 14) : Kit.Paw(cx, cy + 2, 16);
        Gfx.FillColor(c, sym, heart ? Gfx.Hex("#ff8fa8") : Gfx.Hex("#8cc8f0"));
    }

    /// <summary>
    /// Draws a potted plant standing on baseY. Positions are offsets from x and baseY times s, so
    /// it grows upward from its foot, while the outline widths of 2.5 and 3 stay the same at any
    /// scale.
    /// </summary>
    private static void Plant(SKCanvas c, float x, float baseY, float s)
    {
        var leaf = Gfx.Hex("#6cbf6a");
        for (int i = 0; i < 5; i++)
        {
            // The five leaves fan out from -150 to -30 degrees in steps of 30. The canvas's y axis
            // points down, so negative angles point up, and i = 2 at -90 is the upright leaf.
            float a = (-150 + i * 30) * MathF.PI / 180f;
            using var l = new SKPath();
            float tx = x + MathF.Cos(a) * 62 * s, ty = baseY - 56 * s + MathF.Sin(a) * 52 * s;
            l.MoveTo(x, baseY - 50 * s);
            // The two curves share their end points but bend to opposite sides of the midpoint,
            // and that gap gives the leaf its width. With equal offsets it would collapse to a
            // line.
            l.QuadTo((x + tx) / 2 - 14 * s, (baseY - 50 * s + ty) / 2 - 10 * s, tx, ty);
            l.QuadTo((x + tx) / 2 + 14 * s, (baseY - 50 * s + ty) / 2 + 10 * s, x, baseY - 50 * s);
            l.Close();
            // Alternating two greens keeps neighbouring leaves apart where they overlap at the
            // root.
            Gfx.FillColor(c, l, i % 2 == 0 ? leaf : Gfx.Tint(leaf, 0.2f));
            Gfx.StrokePath(c, l, Gfx.Shade(leaf, 0.4f), 2.5f);
        }

        // Drawn after the leaves to hide where they meet: their root is 50 * s above the base, and
        // the pot's top edge is 56 * s above it.
        var pot = Gfx.RoundedPolygon(8 * s, new SKPoint(x - 34 * s, baseY - 56 * s), new SKPoint(x + 34 * s, baseY - 56 * s),
            new SKPoint(x + 26 * s, baseY), new SKPoint(x - 26 * s, baseY));
        Gfx.FillShader(c, pot, Gfx.VGrad(baseY - 56 * s, baseY, Gfx.Hex("#ff9a6a"), Gfx.Hex("#e0704a")));
        Gfx.StrokePath(c, pot, Gfx.Hex("#a8502e"), 3);
    }

    /// <summary>
    /// Draws the cushion at rest or lit. The flag changes colours, adds a glow and lightens the
    /// shadow, while the cushion's geometry is common to both.
    /// </summary>
    private static void Slot(SKCanvas c, bool lit)
    {
        var top = lit ? Gfx.Hex("#ffe9a8") : Gfx.Hex("#ffc9a8");
        var side = lit ? Gfx.Hex("#f2b84a") : Gfx.Hex("#e8927a");
        var rim = lit ? Gfx.Hex("#d48a1e") : Gfx.Hex("#c67a62");
        if (lit)
        {
            using var glow = Gfx.RoundRect(new SKRect(6, 10, 154, 114), 38);
            Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#fff07a"), 255), 6);
        }

        using (var sh = Gfx.RoundRect(new SKRect(12, 30, 148, 114), 36))
        {
            Gfx.Soft(c, sh, new SKColor(110, 50, 30, lit ? (byte)60 : (byte)90), 4);
        }

        // The cushion's depth comes from stacked shapes. This rim plate reaches y = 108, the side
        // colour 105 and the top's own rim 95, which leaves a 10-pixel band of side colour showing
        // below the top.
        using (var body = Gfx.RoundRect(new SKRect(12, 22, 148, 108), 36))
        {
            Gfx.FillColor(c, body, rim);
        }

        using (var sidePath = Gfx.RoundRect(new SKRect(15, 25, 145, 105), 33))
        {
            Gfx.FillColor(c, sidePath, side);
        }

        var face = new SKRect(15, 22, 145, 92);
        using var facePath = Gfx.RoundRect(face, 33);
        // A plate 3 pixels larger than the face on each side, drawn just before it, so a thin rim
        // separates the cushion's top from its side.
        Gfx.FillColor(c, new SKPath(Gfx.RoundRect(new SKRect(12, 19, 148, 95), 36)), rim);
        // The gradient's centre at (62, 36) lies up and left of the face's centre at (80, 57), so
        // the light seems to come from there.
        Gfx.FillShader(c, facePath, Gfx.Radial(62, 36, 110, [Gfx.Tint(top, 0.5f), top, Gfx.Shade(top, 0.05f)], [0f, 0.55f, 1f]));
        // Stitched seam around the cushion top.
        using var seam = Gfx.RoundRect(new SKRect(26, 31, 134, 83), 24);
        using var dash = Gfx.Stroke(Gfx.A(SKColors.White, lit ? 230 : 190), 2.5f);
        dash.PathEffect = SKPathEffect.CreateDash([7, 6], 0);
        c.DrawPath(seam, dash);
        // Button tuft in the middle.
        using var tuft = Gfx.Ellipse(80, 57, 5, 4);
        Gfx.FillColor(c, tuft, Gfx.Shade(top, 0.25f));
        using var hi = Gfx.Ellipse(56, 38, 22, 6);
        Gfx.Soft(c, hi, Gfx.A(SKColors.White, 160), 3);
    }

    /// <summary>
    /// Nests rim, band, face and highlight, each inset from the one before. The corner curves must
    /// stay within the 48-pixel border given in NineSlice or they would stretch: the rim's left
    /// corners end at 4 + 38 = 42 and the shadow's top corners at 10 + 38 = 48.
    /// </summary>
    private static void Panel(SKCanvas c)
    {
        var r = new SKRect(4, 4, 252, 250);
        using (var sh = Gfx.RoundRect(new SKRect(6, 10, 250, 254), 38))
        {
            Gfx.Soft(c, sh, new SKColor(80, 40, 20, 90), 2);
        }

        using (var rimPath = Gfx.RoundRect(r, 38))
        {
            Gfx.FillShader(c, rimPath, Gfx.VGrad(r.Top, r.Bottom, Gfx.Hex("#c98a5c"), Gfx.Hex("#a8663e")));
        }

        using (var band = Gfx.RoundRect(new SKRect(10, 10, 246, 244), 32))
        {
            Gfx.FillColor(c, band, Gfx.Hex("#e9b887"));
        }

        var inner = new SKRect(16, 16, 240, 238);
        using var face = Gfx.RoundRect(inner, 26);
        Gfx.FillShader(c, face, Gfx.VGrad(inner.Top, inner.Bottom, Gfx.Hex("#fff9ec"), Gfx.Hex("#fbe9cc")));
        // Inner bevel keeps the edge readable when stretched.
        Gfx.StrokePath(c, face, Gfx.A(Gfx.Hex("#d9a676"), 200), 3);
        using var hl = Gfx.RoundRect(new SKRect(20, 20, 236, 234), 23);
        Gfx.StrokePath(c, hl, Gfx.A(SKColors.White, 160), 2);
    }

    /// <summary>
    /// The fill is translucent, so whatever lies behind the panel shows through. Its corners end at
    /// 2 + 26 = 28, inside the listed border of 32.
    /// </summary>
    private static void PanelDark(SKCanvas c)
    {
        var r = new SKRect(2, 2, 126, 126);
        using var p = Gfx.RoundRect(r, 26);
        Gfx.FillShader(c, p, Gfx.VGrad(r.Top, r.Bottom, new SKColor(110, 62, 40, 200), new SKColor(84, 44, 28, 215)));
        Gfx.StrokePath(c, p, new SKColor(255, 214, 170, 120), 3);
        using var inner = Gfx.RoundRect(new SKRect(6, 6, 122, 122), 22);
        Gfx.StrokePath(c, inner, new SKColor(60, 30, 18, 120), 2);
    }

    /// <summary>
    /// Draws the empty bar. Its inner track, from (4, 4) to (196, 28) with radius 12, is the same
    /// shape as the body in BarFill, so the two line up when laid over each other at the same size;
    /// change them together.
    /// </summary>
    private static void BarBg(SKCanvas c)
    {
        var r = new SKRect(1, 1, 199, 31);
        using var p = Gfx.RoundRect(r, 15);
        Gfx.FillColor(c, p, Gfx.Hex("#7a4630"));
        using var inner = Gfx.RoundRect(new SKRect(4, 4, 196, 28), 12);
        Gfx.FillShader(c, inner, Gfx.VGrad(4, 28, Gfx.Hex("#3e2118"), Gfx.Hex("#5a3324")));
        // The light line runs from 18 to 182 to stay on the straight part of the track, whose
        // rounded ends reach in to 16 and 184.
        using var hl = Line(18, 26.5f, 182, 26.5f);
        Gfx.StrokePath(c, hl, new SKColor(255, 255, 255, 36), 2);
    }

    private static void BarFill(SKCanvas c)
    {
        var r = new SKRect(4, 4, 196, 28);
        using var p = Gfx.RoundRect(r, 12);
        Gfx.FillShader(c, p, Gfx.VGrad(r.Top, r.Bottom, Gfx.Hex("#c8f07a"), Gfx.Hex("#74c83e"), Gfx.Hex("#4ea82e")));
        using var gloss = Gfx.RoundRect(new SKRect(10, 6, 190, 14), 4);
        Gfx.FillColor(c, gloss, Gfx.A(SKColors.White, 110));
        // The outline comes after the gloss so that the edge stays crisp around it.
        Gfx.StrokePath(c, p, Gfx.A(Gfx.Hex("#3a7a22"), 160), 1.5f);
    }

    /// <summary>
    /// The radius of 26 is half the body's height of 52, which makes the ends full half circles.
    /// The body is translucent, so the shadow painted first also darkens it a little from behind.
    /// </summary>
    private static void Pill(SKCanvas c)
    {
        var r = new SKRect(2, 2, 198, 54);
        using (var sh = Gfx.RoundRect(new SKRect(3, 5, 197, 55), 26))
        {
            Gfx.Soft(c, sh, new SKColor(60, 30, 18, 90), 2);
        }

        using var p = Gfx.RoundRect(r, 26);
        Gfx.FillShader(c, p, Gfx.VGrad(r.Top, r.Bottom, new SKColor(96, 52, 34, 215), new SKColor(70, 36, 22, 225)));
        Gfx.StrokePath(c, p, new SKColor(255, 222, 180, 170), 3);
        using var gloss = Gfx.RoundRect(new SKRect(24, 7, 176, 20), 6);
        Gfx.FillColor(c, gloss, new SKColor(255, 255, 255, 34));
    }
}
