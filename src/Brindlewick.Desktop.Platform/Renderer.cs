/*
 * Turns the world's visuals into Raylib calls, one frame per call of Draw. Draw first runs Layout,
 * which sets the scale and centre that ToScreen and ToWorld share, then fills the list of visuals
 * and hands each by its type to DrawPicture, DrawLabel or DrawTrail. Pictures load on first use
 * and text measurements are kept until the label changes, so most of the cost falls on the first
 * frame that shows a thing. The constructor uploads the font to the graphics card, so the Raylib
 * window must be open before it runs and still open when Dispose runs.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;
using Raylib_cs;
using EImage = Brindlewick.Engine.Graphics.Image;

namespace Brindlewick.Desktop.Platform;

/// <summary>
/// Draws the scene tree straight at window resolution (so text stays crisp at any size), letterboxing the
/// 9:16 view into the window. Drawing reads the tree and never changes game state.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>Glyph atlas size in pixels; large enough that big labels are not blurry.</summary>
    private const int FontAtlasSize = 72;

    private readonly string _spriteDir;
    /// <summary>
    /// Null records a picture that was looked for and not loaded, so a missing file costs one disk
    /// check and one warning, not one per frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    /// <summary>
    /// Border width in texture pixels by sprite name; a sprite that is not listed is stretched
    /// whole.
    /// </summary>
    private readonly Dictionary<string, int> _nineSlice = new();
    private readonly Dictionary<Label, CachedText> _texts = new();
    /// <summary>
    /// Kept between frames to avoid a new list each time; nothing here clears it, so Draw relies on
    /// CollectVisuals to replace the contents.
    /// </summary>
    private readonly List<Visual> _visuals = new();
    private readonly float _viewW, _viewH;
    private Font _font;
    /// <summary>
    /// True only for a font loaded from the file. The built-in font belongs to Raylib and must not
    /// be unloaded in Dispose.
    /// </summary>
    private bool _fontLoaded;

    public Renderer(string contentRoot, float viewWidth, float viewHeight)
    {
        _spriteDir = Path.Combine(contentRoot, "sprites");
        _viewW = viewWidth;
        _viewH = viewHeight;
        LoadNineSlice(Path.Combine(_spriteDir, "nine_slice.json"));
        LoadFont(Path.Combine(contentRoot, "fonts", "Game-Bold.ttf"));
    }

    /// <summary>Pixels per world unit for the current window.</summary>
    public float PixelsPerUnit { get; private set; } = 96;

    /// <summary>Centre of the view in window pixels.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>Extra offset of the whole view in pixels (the haptic shake).</summary>
    public Vector2 Shake { get; set; }

    /// <summary>
    /// Reads one JSON object of sprite names and whole-number borders; fractional, zero and
    /// negative numbers are skipped. The whole text is parsed before the first entry is stored, so
    /// malformed JSON leaves the table empty.
    /// </summary>
    private void LoadNineSlice(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.TryGetInt32(out var b) && b > 0) _nineSlice[p.Name] = b;
        }
        catch (JsonException e)
        {
            Log.Warn($"{path} is unreadable ({e.Message}); panels are drawn stretched.");
        }
    }

    private void LoadFont(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warn($"Font {path} is missing; using the built-in font.");
            _font = Raylib.GetFontDefault();
            return;
        }
        // The atlas holds only the code points listed here, so text in another script needs its
        // range added. The ranges cover ASCII, accented Latin letters, combining marks and
        // Vietnamese, plus the dong sign and some typographic punctuation.
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 384; c++) codepoints.Add(c);
        codepoints.AddRange([416, 417, 431, 432, 0x20AB, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022]);
        for (var c = 0x0300; c <= 0x0323; c++) codepoints.Add(c);
        for (var c = 0x1EA0; c <= 0x1EF9; c++) codepoints.Add(c);
        var cps = codepoints.ToArray();
        _font = Raylib.LoadFontEx(path, FontAtlasSize, cps, cps.Length);
        // Raylib writes the mipmap count into the struct it is given, so the copy must go back
        // into the font before the filter is set; trilinear filtering needs to see more than one
        // level.
        var tex = _font.Texture;
        Raylib.GenTextureMipmaps(&tex);
        _font.Texture = tex;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _fontLoaded = true;
    }

    /// <summary>Recomputes the letterbox for the window size.</summary>
    public void Layout(int windowW, int windowH)
    {
        // The smaller ratio lets the whole view fit. A view of 5.625 by 10 units in a 1080x960
        // window gives min(192, 96) = 96, so it is 540 pixels wide with 270 left over on each
        // side.
        PixelsPerUnit = MathF.Min(windowW / _viewW, windowH / _viewH);
        Center = new Vector2(windowW / 2f, windowH / 2f);
    }

    /// <summary>A window pixel back to world units.</summary>
    public Vector2 ToWorld(Vector2 screen) => new((screen.X - Center.X) / PixelsPerUnit, -(screen.Y - Center.Y) / PixelsPerUnit);

    /// <summary>
    /// World y points up and window y down, hence the minus. Shake is added here but not in
    /// ToWorld, so a shake moves the picture without moving the mapped pointer.
    /// </summary>
    private Vector2 ToScreen(Vector2 world) => new(Center.X + Shake.X + world.X * PixelsPerUnit, Center.Y + Shake.Y - world.Y * PixelsPerUnit);

    /// <summary>Draws one frame of the world into the current window.</summary>
    public void Draw(World world, int windowW, int windowH)
    {
        Layout(windowW, windowH);
        Raylib.ClearBackground(new Color(46, 30, 22, 255));
        // Must come before the scissor starts, or the backdrop would be clipped to the view.
        DrawBackdrop(windowW, windowH);
        var viewPx = new Vector2(_viewW, _viewH) * PixelsPerUnit;
        var x0 = (int)MathF.Round(Center.X - viewPx.X / 2);
        var y0 = (int)MathF.Round(Center.Y - viewPx.Y / 2);
        // The clip rectangle leaves Shake out, so the view's edges stay still while its content
        // moves.
        Raylib.BeginScissorMode(x0, y0, (int)MathF.Round(viewPx.X), (int)MathF.Round(viewPx.Y));
        world.CollectVisuals(_visuals);
        // List order is paint order: later visuals cover earlier ones. A type without a case draws
        // nothing.
        foreach (var v in _visuals)
        {
            switch (v)
            {
                case SpriteRenderer s: DrawPicture(s.sprite, v, 1f, FillMethod.Horizontal, s.FlipX, s.Rotation + v.gameObject.WorldRotation, false, 0); break;
                case EImage i: DrawPicture(i.sprite, v, i.fillAmount, i.FillMethod, false, v.gameObject.WorldRotation, i.PreserveAspect, i.Roundness); break;
                case Label l: DrawLabel(l); break;
                case TrailVisual t: DrawTrail(t.Trail); break;
            }
        }
        Raylib.EndScissorMode();
    }

    // The room fills the whole window, dimmed, so a window of another shape shows no bare bars beside the view.
    private void DrawBackdrop(int windowW, int windowH)
    {
        if (Texture("board_bg") is not { } bg) return;
        // The larger ratio covers the window and lets the rest overhang. A 1000x500 picture in a
        // 540x960 window gets scale 1.92, becomes 1920x960 and starts at x = -690.
        var scale = MathF.Max(windowW / (float)bg.Width, windowH / (float)bg.Height);
        var w = bg.Width * scale;
        var h = bg.Height * scale;
        var dst = new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
        Raylib.DrawTexturePro(bg, new Rectangle(0, 0, bg.Width, bg.Height), dst, Vector2.Zero, 0, new Color(95, 78, 68, 255));
    }

    private Texture2D? Texture(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        var path = Path.Combine(_spriteDir, name + ".png");
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            // Raylib reports a failed load as id 0, which is then remembered as missing.
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(&tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                loaded = tex;
            }
        }
        if (loaded is null) Log.Warn($"Picture '{name}' is missing from {_spriteDir}.");
        _textures[name] = loaded;
        return loaded;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The steps depend on their order: the size is fitted to the aspect first, then cut by the
    /// fill, and only then drawn as a nine-slice, rotated or plain picture. A null sprite means a
    /// solid rectangle in the tint colour.
    /// </summary>
    private void DrawPicture(string? sprite, Visual v, float fill, FillMethod method, bool flipX, float rotation,
        bool preserveAspect, float roundness)
    {
        var size = v.WorldSize * PixelsPerUnit;
        var center = ToScreen(v.Center);
        fill = Math.Clamp(fill, 0f, 1f);
        // Also keeps zero sizes away from the aspect division below.
        if (fill <= 0 || size.X <= 0 || size.Y <= 0) return;
        var tint = ToColor(v.Tint);
        if (sprite is null)
        {
            var rect = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X * (method == FillMethod.Horizontal ? fill : 1), size.Y);
            // Raylib's roundness is twice the radius over the shorter side, so the value here is
            // the radius as a share of that side: 0.25 on a 200x80 box gives 20 pixels.
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness * 2, 12, tint);
            else Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        if (Texture(sprite) is not { } tex) return;
        if (preserveAspect)
        {
            var aspect = tex.Width / (float)tex.Height;
            // Shrinks the side that is too long, around the same centre: a 200x100 texture in a
            // 300x300 box becomes 300x150, in a 400x100 box 200x100.
            if (size.X / size.Y > aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        if (fill < 1)
        {
            // Source and destination are cut by the same share, so the picture is revealed, not
            // squeezed. Vertical keeps the bottom: at fill 0.25 a texture 100 high is read from
            // row 75 down. Horizontal keeps the left.
            if (method == FillMethod.Vertical)
            {
                src = new Rectangle(0, tex.Height * (1 - fill), tex.Width, tex.Height * fill);
                dst = new Rectangle(dst.X, dst.Y + dst.Height * (1 - fill), dst.Width, dst.Height * fill);
            }
            else
            {
                src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                dst = new Rectangle(dst.X, dst.Y, dst.Width * fill, dst.Height);
            }
        }
        // Uses the whole texture with the already cut destination, so a partly filled panel gets
        // shorter but keeps its corners. A rotated one falls through to plain stretching.
        if (_nineSlice.TryGetValue(sprite, out var border) && rotation == 0)
        {
            // Borders are drawn at the scale of the view, so panels keep their look in a larger window.
            var scale = PixelsPerUnit / 96f;
            // Capped at half the shorter side so opposite borders cannot overlap: 40 on a 60x100
            // texture becomes 30.
            var b = (int)MathF.Min(border, MathF.Min(tex.Width, tex.Height) / 2f);
            var info = new NPatchInfo { Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            // Dividing here and scaling by the matrix cancel out for the panel but not for its
            // borders. At scale 2 a 400-pixel panel is passed as 200, while a border of 20 comes
            // out 40 pixels wide.
            var d = new Rectangle(dst.X / scale, dst.Y / scale, dst.Width / scale, dst.Height / scale);
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1);
            Raylib.DrawTextureNPatch(tex, info, d, Vector2.Zero, 0, tint);
            Rlgl.PopMatrix();
            return;
        }
        // A negative source width makes Raylib mirror the picture.
        if (flipX) src.Width = -src.Width;
        if (rotation != 0)
        {
            // Raylib places the origin point at the destination's position, so moving both by half
            // the size turns the picture about its centre without shifting it. Raylib turns
            // clockwise for positive angles, hence the negated rotation.
            var origin = new Vector2(dst.Width / 2, dst.Height / 2);
            dst.X += origin.X;
            dst.Y += origin.Y;
            Raylib.DrawTexturePro(tex, src, dst, origin, -rotation, tint);
        }
        else
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// Walks from the head, taken as age 0, back through the points from last to first. Each
    /// segment takes width and colour at the mean age of its ends, such as 0.2 between ages 0.1 and
    /// 0.3, and a circle at each point closes the gap at the bend.
    /// </summary>
    private void DrawTrail(TrailRenderer trail)
    {
        var pts = trail.Points;
        if (pts.Count == 0 || trail.Head is not { } head) return;
        var prev = ToScreen(head);
        var prevAge = 0f;
        for (var i = pts.Count - 1; i >= 0; i--)
        {
            var p = ToScreen(pts[i].Position);
            var age = pts[i].Age;
            var w = MathF.Max(1f, trail.WidthAt((age + prevAge) / 2) * PixelsPerUnit);
            Raylib.DrawLineEx(prev, p, w, ToColor(trail.ColorAt((age + prevAge) / 2)));
            Raylib.DrawCircleV(p, w / 2, ToColor(trail.ColorAt(age)));
            prev = p;
            prevAge = age;
        }
    }

    /// <summary>
    /// Widths are measured at FontAtlasSize, not at the drawn size, so resizing the window or the
    /// label needs no new measurement.
    /// </summary>
    private sealed class CachedText
    {
        public int Version = -1;
        public readonly List<(byte[] Bytes, Color Color, bool LineBreak, float Width)> Runs = new();
        public readonly List<float> LineWidths = new();
    }

    /// <summary>
    /// Run texts and colours are copied here, so a change to either shows only once the label's
    /// Version changes. Tint, outline and alignment are read afresh each frame.
    /// </summary>
    private CachedText Prepare(Label l)
    {
        if (!_texts.TryGetValue(l, out var c))
        {
            c = new CachedText();
            _texts[l] = c;
        }
        if (c.Version == l.Version) return c;
        c.Version = l.Version;
        c.Runs.Clear();
        c.LineWidths.Clear();
        float line = 0;
        foreach (var run in l.Runs)
        {
            // Raylib reads the bytes as a C string, so the terminating zero is required.
            var bytes = Encoding.UTF8.GetBytes(run.Text + "\0");
            float w = 0;
            if (run.Text.Length > 0)
                fixed (byte* p = bytes) w = Raylib.MeasureTextEx(_font, (sbyte*)p, FontAtlasSize, Spacing(FontAtlasSize)).X;
            c.Runs.Add((bytes, ToColor(run.Color), run.LineBreak, w));
            line += w;
            if (run.LineBreak) { c.LineWidths.Add(line); line = 0; }
        }
        // The last line is added even when empty, so there is one more width than line breaks and
        // DrawLabel can rely on the first entry.
        c.LineWidths.Add(line);
        return c;
    }

    /// <summary>
    /// Must stay proportional to the size: DrawLabel scales widths measured at 72, and a fixed
    /// spacing would make them wrong at other sizes.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    private void DrawLabel(Label l)
    {
        if (l.text.Length == 0) return;
        var c = Prepare(l);
        var size = l.FontSize * l.gameObject.WorldScale * PixelsPerUnit;
        var scale = size / FontAtlasSize;
        var maxW = l.WorldSize.X * PixelsPerUnit;
        var widest = 0f;
        foreach (var w in c.LineWidths) widest = MathF.Max(widest, w);
        // Shrinks all lines alike until the widest fits: 720 wide at size 72 with room for 180
        // gives scale 0.25 and size 18. It precedes the line height, which follows the reduced
        // size.
        if (l.ShrinkToFit && widest * scale > maxW && widest > 0)
        {
            scale = maxW / widest;
            size = scale * FontAtlasSize;
        }
        var lines = c.LineWidths.Count;
        var center = ToScreen(l.Center);
        var lineH = size * 1.12f;
        // Centres the block of lines, then the text within its row. Two lines of size 50 have rows
        // of 56, so the first starts 53 above the centre and the second 3 below.
        var y = center.Y - lines * lineH / 2 + (lineH - size) / 2;
        var lineIndex = 0;
        var x = LineStart(l, center.X, maxW, c.LineWidths[0] * scale);
        var alpha = l.Tint.A / 255f;
        foreach (var run in c.Runs)
        {
            if (run.Width > 0)
            {
                var pos = new Vector2(x, y);
                fixed (byte* p = run.Bytes)
                {
                    if (l.Outline)
                    {
                        var o = MathF.Max(1f, size * 0.07f);
                        var oc = ToColor(l.OutlineColor.WithAlpha(alpha));
                        // The outline is eight copies at 45-degree steps, drawn before the fill so
                        // that the text lies on top.
                        for (var k = 0; k < 8; k++)
                        {
                            var ang = k * MathF.PI / 4;
                            Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, Spacing(size), oc);
                        }
                    }
                    var col = run.Color;
                    // Changes a copy, since the cached colour must keep its own alpha: 200 under a
                    // tint alpha of 128 gives 100.
                    col.A = (byte)(col.A * alpha);
                    Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, Spacing(size), col);
                }
                x += run.Width * scale;
            }
            if (run.LineBreak)
            {
                lineIndex++;
                y += lineH;
                x = LineStart(l, center.X, maxW, c.LineWidths[Math.Min(lineIndex, lines - 1)] * scale);
            }
        }
    }

    private static float LineStart(Label l, float centerX, float maxW, float lineW) => l.Align switch
    {
        TextAlign.Left => centerX - maxW / 2,
        TextAlign.Right => centerX + maxW / 2 - lineW,
        _ => centerX - lineW / 2,
    };

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        if (_fontLoaded) Raylib.UnloadFont(_font);
    }
}
