using System.Numerics;
using System.Runtime.InteropServices;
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
    /// <summary>
    /// Glyph atlas sizes in pixels. A label is drawn from the smallest atlas at least its size, so no atlas is
    /// shrunk to less than half (where bilinear filtering would shimmer) and no mipmaps are needed.
    /// </summary>
    private static readonly int[] AtlasSizes = [16, 32, 64, 128];

    /// <summary>The atlas that text is measured with (loaded at start).</summary>
    private const int FontAtlasSize = 64;

    /// <summary>Outline width as a share of the text size.</summary>
    private const float OutlineShare = 0.07f;

    private readonly string _spriteDir;
    private const int MaxScaleLevel = 4;
    private const double ScaleBudgetMs = 4;

    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<(string Name, int Level), Texture2D> _scaled = new();
    private readonly List<(string Name, int Level)> _pendingScaled = new();
    private bool _drawnOnce;
    private readonly Dictionary<string, int> _nineSlice = new();
    private readonly Dictionary<Label, CachedText> _texts = new();
    private readonly List<Visual> _visuals = new();
    private readonly Dictionary<Visual, VisualState> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Visual Visual, DrawKey Key)> _still = new();
    private readonly List<(Visual Visual, DrawKey Key)> _composed = new();
    private readonly List<Visual> _live = new();
    private readonly List<Rectangle> _liveBounds = new();
    private readonly List<uint> _liveTextures = new();
    private RenderTexture2D? _stillTarget;
    private bool _stillInWindowLayout;
    private int _composedW, _composedH;
    private float _composedPpu;
    private Vector2 _composedCenter;
    private long _frame;

    // Counts the changes to what a key does not show (a glyph atlas baked, a picture's smaller copy made).
    private int _generation, _composedGeneration = -1;
    private readonly float _viewW, _viewH;
    private Font _font;
    private bool _fontLoaded;
    private string? _fontPath;
    private int[] _codepoints = [];
    private readonly Font?[] _atlases = new Font?[AtlasSizes.Length];
    private readonly Font?[] _outlines = new Font?[AtlasSizes.Length];
    private readonly bool[] _outlineWanted = new bool[AtlasSizes.Length];

    private readonly Preloaded? _preload;

    /// <summary>
    /// A renderer for the content under <paramref name="contentRoot"/>; with <paramref name="preload"/> (see
    /// <see cref="Preload"/>) its pictures and atlases are made from what was read and decoded there.
    /// </summary>
    public Renderer(string contentRoot, float viewWidth, float viewHeight, Preloaded? preload = null)
    {
        _spriteDir = Path.Combine(contentRoot, "sprites");
        _viewW = viewWidth;
        _viewH = viewHeight;
        _preload = preload;
        if (preload is not null) foreach (var (name, border) in preload.NineSlice) _nineSlice[name] = border;
        else LoadNineSlice(_nineSlice, Path.Combine(_spriteDir, "nine_slice.json"));
        LoadFont(Path.Combine(contentRoot, "fonts", "Game-Bold.ttf"));
    }

    /// <summary>
    /// Reads and decodes, without the window, what the renderer needs before any frame: the panels' borders and the
    /// atlas that text is measured with. Made by the same calls as the renderer's own loading, so it draws the same
    /// pixels; it needs no window, so it can be made on another thread while the window opens. <see cref="Preload"/>
    /// adds what a first frame draws; a renderer given it turns it into textures and makes anything else as it
    /// would without.
    /// </summary>
    public static Preloaded BeginPreload(string contentRoot)
    {
        var preload = new Preloaded(contentRoot);
        LoadNineSlice(preload.NineSlice, Path.Combine(contentRoot, "sprites", "nine_slice.json"));
        preload.AddAtlas(Array.IndexOf(AtlasSizes, FontAtlasSize));
        return preload;
    }

    /// <summary>
    /// Adds to <paramref name="preload"/> what the first frame of <paramref name="world"/> may draw in a window of the
    /// given size: the pictures and the glyph atlases of the labels' sizes of everything in it, shown or hidden (its
    /// first step may show a panel), decoded side by side.
    /// </summary>
    public static void Preload(Preloaded preload, World world, float viewWidth, float viewHeight, int windowWidth, int windowHeight)
    {
        var visuals = new List<Visual>();
        foreach (var root in world.Roots) CollectAll(root, visuals);
        var ppu = MathF.Min(windowWidth / viewWidth, windowHeight / viewHeight);
        var atlases = new HashSet<int>();
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in visuals)
        {
            if (v is Label l) atlases.Add(AtlasFor(l.FontSize * l.gameObject.WorldScale * ppu));
            if (v switch { SpriteRenderer r => r.sprite, EImage i => i.sprite, _ => null } is { } sprite) sprites.Add(sprite);
        }
        atlases.ExceptWith(preload.Atlases.Keys);
        var jobs = new List<Action>();
        foreach (var index in atlases) jobs.Add(() => preload.AddAtlas(index));
        foreach (var sprite in sprites) jobs.Add(() => preload.AddImage(sprite));
        Parallel.Invoke(jobs.ToArray());
    }

    private static void CollectAll(SceneObject o, List<Visual> into)
    {
        foreach (var c in o.Components)
            if (c is Visual v) into.Add(v);
        foreach (var child in o.Children) CollectAll(child, into);
    }

    // The library's padding round each glyph of a font it loads.
    private const int FontGlyphPadding = 4;

    /// <summary>Pictures and glyph atlases read and decoded for a renderer (<see cref="Preload"/>), not yet textures.</summary>
    public sealed class Preloaded : IDisposable
    {
        private readonly string _contentRoot;
        private readonly Lock _fontLock = new();
        private byte[]? _font;

        internal Preloaded(string contentRoot) => _contentRoot = contentRoot;

        internal Dictionary<string, int> NineSlice { get; } = new();
        internal Dictionary<string, Raylib_cs.Image> Images { get; } = new();
        internal Dictionary<int, PreloadedAtlas> Atlases { get; } = new();

        internal void AddImage(string sprite)
        {
            var path = Path.Combine(_contentRoot, "sprites", sprite + ".png");
            if (!File.Exists(path)) return;
            var image = Raylib.LoadImage(path);
            if (image.Data == null) return;
            lock (Images) Images[sprite] = image;
        }

        // As the library's own font loading does it, short of the texture.
        internal void AddAtlas(int index)
        {
            var data = Font();
            if (data is null) return;
            var size = AtlasSizes[index];
            var codepoints = Codepoints();
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, FontGlyphPadding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            lock (Atlases) Atlases[index] = new PreloadedAtlas(atlas, recs, glyphs, codepoints.Length);
        }

        // The font file, read once for every atlas; null when it cannot be read (the renderer says so itself).
        private byte[]? Font()
        {
            lock (_fontLock)
            {
                if (_font is not null) return _font.Length > 0 ? _font : null;
                try
                {
                    _font = File.ReadAllBytes(Path.Combine(_contentRoot, "fonts", "Game-Bold.ttf"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _font = [];
                }
                return _font.Length > 0 ? _font : null;
            }
        }

        /// <summary>Frees what no renderer took.</summary>
        public void Dispose()
        {
            foreach (var image in Images.Values) Raylib.UnloadImage(image);
            Images.Clear();
            foreach (var atlas in Atlases.Values) atlas.Free();
            Atlases.Clear();
        }
    }

    internal readonly struct PreloadedAtlas(Raylib_cs.Image image, Rectangle* recs, GlyphInfo* glyphs, int count)
    {
        public Raylib_cs.Image Image { get; } = image;
        public Rectangle* Recs { get; } = recs;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public int Count { get; } = count;

        public void Free()
        {
            Raylib.UnloadImage(Image);
            for (var i = 0; i < Count; i++) Raylib.UnloadImage(Glyphs[i].Image);
            Raylib.MemFree(Glyphs);
            Raylib.MemFree(Recs);
        }
    }

    /// <summary>
    /// Framebuffer pixels per window pixel (2 on a doubled high-DPI screen): text and pictures are drawn in window
    /// pixels and magnified by that much, so atlases and picture copies are chosen for the framebuffer's size.
    /// </summary>
    public float DpiScale { get; private set; } = 1;

    /// <summary>Pixels per world unit for the current window.</summary>
    public float PixelsPerUnit { get; private set; } = 96;

    /// <summary>Centre of the view in window pixels.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>Extra offset of the whole view in pixels (the haptic shake).</summary>
    public Vector2 Shake { get; set; }

    private static void LoadNineSlice(Dictionary<string, int> into, string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.TryGetInt32(out var b) && b > 0) into[p.Name] = b;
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
        _codepoints = Codepoints();
        _fontPath = path;
        _fontLoaded = true;
        _font = Atlas(Array.IndexOf(AtlasSizes, FontAtlasSize));
    }

    // The glyphs of every atlas: Latin with Vietnamese, and the punctuation and currency signs the texts use.
    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 384; c++) codepoints.Add(c);
        codepoints.AddRange([416, 417, 431, 432, 0x20AB, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022]);
        for (var c = 0x0300; c <= 0x0323; c++) codepoints.Add(c);
        for (var c = 0x1EA0; c <= 0x1EF9; c++) codepoints.Add(c);
        return codepoints.ToArray();
    }

    private static int AtlasFor(float size)
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= size) return i;
        return AtlasSizes.Length - 1;
    }

    private Font Atlas(int index)
    {
        if (_atlases[index] is { } f) return f;
        if (!_fontLoaded) return _font;
        Font font;
        if (_preload is not null && _preload.Atlases.Remove(index, out var ready))
        {
            font = new Font
            {
                BaseSize = AtlasSizes[index],
                GlyphCount = ready.Count,
                GlyphPadding = FontGlyphPadding,
                Texture = Raylib.LoadTextureFromImage(ready.Image),
                Recs = ready.Recs,
                Glyphs = ready.Glyphs,
            };
            Raylib.UnloadImage(ready.Image);
        }
        else font = Raylib.LoadFontEx(_fontPath!, AtlasSizes[index], _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[index] = font;
        return font;
    }

    // The outline is baked once beside the glyphs in one atlas (each glyph thickened: the union of it moved round
    // a circle), so an outlined label costs two draws from one texture instead of nine. Baked between frames: the
    // plain atlas it replaces may still be queued for drawing within one.
    private void BakeOutline(int index)
    {
        var font = Atlas(index);
        var n = font.GlyphCount;
        var radius = MathF.Max(1f, AtlasSizes[index] * OutlineShare);
        var pad = (int)MathF.Ceiling(radius);
        const int Directions = 16;
        var offsets = new (int X, int Y)[Directions];
        for (var k = 0; k < Directions; k++)
        {
            var a = k * MathF.Tau / Directions;
            offsets[k] = ((int)MathF.Round(MathF.Cos(a) * radius), (int)MathF.Round(MathF.Sin(a) * radius));
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(2 * n * sizeof(GlyphInfo)));
        for (var i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var src = g.Image;
            // Loaded glyphs are copies out of the atlas (grey and alpha); coverage is their alpha.
            var (stride, channel) = src.Format switch
            {
                PixelFormat.UncompressedGrayscale => (1, 0),
                PixelFormat.UncompressedGrayAlpha => (2, 1),
                PixelFormat.UncompressedR8G8B8A8 => (4, 3),
                _ => (0, 0),
            };
            var sw = stride > 0 && src.Data != null ? src.Width : 0;
            var sh = sw > 0 ? src.Height : 0;
            var from = (byte*)src.Data;
            var plain = (byte*)Raylib.MemAlloc((uint)Math.Max(1, sw * sh));
            for (var k = 0; k < sw * sh; k++) plain[k] = from[k * stride + channel];
            glyphs[i] = g with { Image = new Raylib_cs.Image { Data = plain, Width = sw, Height = sh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };
            var w = sw + 2 * pad;
            var h = sh + 2 * pad;
            var dst = (byte*)Raylib.MemAlloc((uint)(w * h));
            for (var y = 0; y < h && sw > 0; y++)
                for (var x = 0; x < w; x++)
                {
                    var clear = 1f;
                    foreach (var (ox, oy) in offsets)
                    {
                        int sx = x - pad - ox, sy = y - pad - oy;
                        if ((uint)sx < (uint)sw && (uint)sy < (uint)sh) clear *= 1f - plain[sy * sw + sx] / 255f;
                    }
                    dst[y * w + x] = (byte)MathF.Round((1f - clear) * 255f);
                }
            glyphs[n + i] = g with
            {
                OffsetX = g.OffsetX - pad,
                OffsetY = g.OffsetY - pad,
                Image = new Raylib_cs.Image { Data = dst, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        const int AtlasPadding = 2;
        Rectangle* recs;
        var image = PackAtlas(glyphs, 2 * n, AtlasPadding, out recs);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var baked = new Font { BaseSize = font.BaseSize, GlyphCount = n, GlyphPadding = AtlasPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        var wasMeasuring = _font.Texture.Id == font.Texture.Id;
        Raylib.UnloadFont(font);
        _atlases[index] = baked;
        _outlines[index] = baked with { Recs = recs + n, Glyphs = glyphs + n };
        if (wasMeasuring) _font = baked;
        _generation++;
    }

    // Raylib's own atlas packer lays rows out by the font size, and an outlined glyph is taller than that, so near
    // the bottom it wrote past the end of the image. Rows here are as tall as their tallest glyph, and the image is
    // as tall as its rows. Gray-alpha, white with the coverage as alpha, as a loaded font's atlas is.
    private static Raylib_cs.Image PackAtlas(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * padding);
        }
        var width = 64;
        while ((long)width * width < area || width < widest) width *= 2;

        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = padding, y = padding, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i].Image;
            if (x + g.Width + padding > width)
            {
                x = padding;
                y += rowHeight + 2 * padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, g.Width, g.Height);
            x += g.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, g.Height);
        }
        var height = 1;
        while (height < y + rowHeight + padding) height *= 2;

        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height; k++) data[2 * k] = 255;
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i].Image;
            var from = (byte*)g.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var gy = 0; gy < g.Height; gy++)
                for (var gx = 0; gx < g.Width; gx++)
                    data[2 * ((top + gy) * width + left + gx) + 1] = from[gy * g.Width + gx];
        }
        return new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private void BakeWantedOutlines()
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (!_outlineWanted[i] || _outlines[i] is not null) continue;
            _outlineWanted[i] = false;
            BakeOutline(i);
        }
    }

    // An atlas baked with its outline owns both halves in one texture and one block each of glyphs and boxes.
    private static void UnloadBaked(Font font)
    {
        Raylib.UnloadTexture(font.Texture);
        for (var i = 0; i < 2 * font.GlyphCount; i++) Raylib.MemFree(font.Glyphs[i].Image.Data);
        Raylib.MemFree(font.Glyphs);
        Raylib.MemFree(font.Recs);
    }

    /// <summary>Recomputes the letterbox for the window size.</summary>
    public void Layout(int windowW, int windowH)
    {
        PixelsPerUnit = MathF.Min(windowW / _viewW, windowH / _viewH);
        DpiScale = Math.Max(1f, Raylib.GetWindowScaleDPI().X);
        Center = new Vector2(windowW / 2f, windowH / 2f);
    }

    /// <summary>A window pixel back to world units.</summary>
    public Vector2 ToWorld(Vector2 screen) => new((screen.X - Center.X) / PixelsPerUnit, -(screen.Y - Center.Y) / PixelsPerUnit);

    private Vector2 ToScreen(Vector2 world) => new(Center.X + Shake.X + world.X * PixelsPerUnit, Center.Y + Shake.Y - world.Y * PixelsPerUnit);

    /// <summary>Draws one frame of the world into the current window.</summary>
    public void Draw(World world, int windowW, int windowH)
    {
        Layout(windowW, windowH);
        if (_drawnOnce)
        {
            BakeWantedOutlines();
            MakeScaledCopies();
        }
        _drawnOnce = true;
        var viewPx = new Vector2(_viewW, _viewH) * PixelsPerUnit;
        var x0 = (int)MathF.Round(Center.X - viewPx.X / 2);
        var y0 = (int)MathF.Round(Center.Y - viewPx.Y / 2);
        var view = new Rectangle(x0, y0, (int)MathF.Round(viewPx.X), (int)MathF.Round(viewPx.Y));
        // A window of the view's own shape is covered by the view (unless it shakes): no bars to fill.
        var backdrop = Shake != Vector2.Zero || x0 > 0 || y0 > 0 || view.Width < windowW || view.Height < windowH;
        world.CollectVisuals(_visuals);
        _frame++;
        // A shaking view moves every pixel: nothing drawn last frame stays where it was.
        if (!Compose || Shake != Vector2.Zero || !Classify(view))
        {
            DrawBase(windowW, windowH, backdrop);
            Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
            foreach (var v in _visuals) DrawVisual(v);
            Raylib.EndScissorMode();
            Submit();
            return;
        }
        if (!SameAsComposed(windowW, windowH)) ComposeStill(windowW, windowH, backdrop, view);
        // The still picture is copied pixel for pixel (it is kept the other way up: see ComposeStill).
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillTarget!.Value.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, windowW, windowH, 0, windowH, windowW, 0, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        foreach (var v in _live) DrawVisual(v);
        Raylib.EndScissorMode();
        Submit();
    }

    // The frame goes to the driver as soon as it is drawn: software GL then rasterises it while the frame loop waits
    // for the frame's time, instead of starting only at the swap that follows the wait.
    private static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libGL.so.1")] private static extern void glFlush();

    /// <summary>
    /// Whether what stands still is drawn once into a picture of its own and copied each frame, so only what moves is
    /// drawn again (on by default).
    /// </summary>
    public bool Compose { get; set; } = true;

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib's own rlBlitFramebuffer (source and target corners, nearest): the binding declares it without arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Frames a visual must stay unchanged before it joins the still picture.</summary>
    public int StillFrames { get; set; } = 90;

    /// <summary>Visuals in the still picture and drawn live in the last frame, and the live ones' area in pixels (their bounds).</summary>
    public (int Still, int Live, float LiveArea) LastSplit
    {
        get
        {
            var area = 0f;
            foreach (var b in _liveBounds) area += b.Width * b.Height;
            return (_still.Count, _live.Count, area);
        }
    }

    /// <summary>How many times the still picture has been drawn (it is drawn again only when what stands still changes).</summary>
    public int Compositions { get; private set; }

    private void DrawBase(int windowW, int windowH, bool backdrop)
    {
        Raylib.ClearBackground(new Color(46, 30, 22, 255));
        if (backdrop) DrawBackdrop(windowW, windowH);
    }

    private void DrawVisual(Visual v)
    {
        switch (v)
        {
            case SpriteRenderer s: DrawPicture(s.sprite, v, 1f, FillMethod.Horizontal, s.FlipX, s.Rotation + v.gameObject.WorldRotation, false, 0); break;
            case EImage i: DrawPicture(i.sprite, v, i.fillAmount, i.FillMethod, false, v.gameObject.WorldRotation, i.PreserveAspect, i.Roundness); break;
            case Label l: DrawLabel(l); break;
            case TrailVisual t: DrawTrail(t.Trail); break;
        }
    }

    // What a visual looks like on screen, in the view's units: equal keys draw equal pixels.
    private readonly record struct DrawKey(string? Sprite, Vector2 Center, Vector2 Size, Rgba Tint, float Rotation, float Amount, int Version, int Flags, Rgba Color, Rgba Outline);

    private sealed class VisualState
    {
        public DrawKey Key;
        public int Stable;
        public long Seen;
    }

    private static DrawKey KeyOf(Visual v)
    {
        var go = v.gameObject;
        switch (v)
        {
            case SpriteRenderer s:
                return new DrawKey(s.sprite, v.Center, v.WorldSize, v.Tint, s.Rotation + go.WorldRotation, 1, 0, s.FlipX ? 1 : 0, default, default);
            case EImage i:
                return new DrawKey(i.sprite, v.Center, v.WorldSize, v.Tint, go.WorldRotation, i.fillAmount, (int)(i.Roundness * 1e4f), (int)i.FillMethod | (i.PreserveAspect ? 16 : 0), default, default);
            case Label l:
                return new DrawKey(null, v.Center, v.WorldSize, v.Tint, l.FontSize * go.WorldScale, l.CaretIndex, l.Version,
                    (int)l.Align | (l.Outline ? 16 : 0) | (l.ShrinkToFit ? 32 : 0), l.color, l.OutlineColor);
            default:
                return default;
        }
    }

    // Splits the frame's visuals into the still ones (unchanged for a while, and clear of every moving one drawn
    // before them, so drawing them first keeps the order of every overlap) and the live ones, drawn on top each
    // frame. False when nothing is still.
    private bool Classify(Rectangle view)
    {
        _still.Clear();
        _live.Clear();
        _liveBounds.Clear();
        _liveTextures.Clear();
        foreach (var v in _visuals)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, v, out var known);
            state ??= new VisualState();
            var key = KeyOf(v);
            if (known && v is not TrailVisual && state.Key == key) state.Stable++;
            else
            {
                state.Key = key;
                state.Stable = 0;
            }
            state.Seen = _frame;
            var bounds = BoundsOf(v, view);
            if (bounds.Width <= 0 || bounds.Height <= 0) continue; // draws nothing on screen
            if (state.Stable >= StillFrames && !OverlapsLive(bounds)) _still.Add((v, key));
            else AddLive(v, bounds);
        }
        if (_frame % 600 == 0) ForgetUnseen();
        return _still.Count > 0;
    }

    // A live visual is drawn right after the last one drawn from the same texture when it overlaps nothing drawn
    // since: the two then go to the driver as one draw, and no overlap changes its order. Otherwise it goes last.
    private void AddLive(Visual v, Rectangle bounds)
    {
        var texture = TextureOf(v);
        var at = _live.Count;
        if (texture != 0)
            for (var q = _live.Count - 1; q >= 0; q--)
            {
                if (_liveTextures[q] == texture)
                {
                    at = q + 1;
                    break;
                }
                if (Overlap(bounds, _liveBounds[q])) break;
            }
        _live.Insert(at, v);
        _liveBounds.Insert(at, bounds);
        _liveTextures.Insert(at, texture);
    }

    // The one texture a visual is drawn from, as its Draw method picks it; 0 when it may use more than one.
    private uint TextureOf(Visual v)
    {
        switch (v)
        {
            case TrailVisual: return Rlgl.GetTextureIdDefault();
            case Label l:
                {
                    if (l.CaretIndex >= 0) return 0;
                    return Atlas(AtlasFor(Fit(l, Prepare(l)).Size * DpiScale)).Texture.Id;
                }
            case SpriteRenderer s: return PictureTexture(s.sprite, v, 1f, false);
            case EImage i: return PictureTexture(i.sprite, v, i.fillAmount, i.PreserveAspect);
            default: return 0;
        }
    }

    private uint PictureTexture(string? sprite, Visual v, float fill, bool preserveAspect)
    {
        if (sprite is null) return Raylib.GetShapesTexture().Id;
        if (Texture(sprite) is not { } tex) return 0;
        if (fill < 1 || _nineSlice.ContainsKey(sprite)) return tex.Id;
        var size = v.WorldSize * PixelsPerUnit;
        if (preserveAspect)
        {
            var aspect = tex.Width / (float)tex.Height;
            if (size.X / size.Y > aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        }
        return Scaled(sprite, tex, size.X, size.Y).Id;
    }

    private static bool Overlap(Rectangle r, Rectangle b) =>
        r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height;

    private bool OverlapsLive(Rectangle r)
    {
        foreach (var b in _liveBounds)
            if (Overlap(r, b)) return true;
        return false;
    }

    // Visuals gone from the scene leave the table (pooled ones come back under the same reference).
    private void ForgetUnseen()
    {
        foreach (var (v, state) in _states)
            if (state.Seen != _frame) _states.Remove(v);
    }

    // Where on screen a visual may put pixels, generously (filtering, outlines, rotation), clipped to the view.
    private Rectangle BoundsOf(Visual v, Rectangle view)
    {
        const float Pad = 3;
        float cx, cy, hw, hh;
        switch (v)
        {
            case Label l:
                {
                    if (l.text.Length == 0 && l.CaretIndex < 0) return default;
                    // As DrawLabel lays the lines out; glyphs may reach past their advance and line, and the outline and
                    // caret past the text, by a share of the size.
                    var c = Prepare(l);
                    var (_, scale, maxW, widest, unshrunk) = Fit(l, c);
                    var size = MathF.Max(unshrunk, scale * FontAtlasSize);
                    var center = ToScreen(l.Center);
                    var textW = widest * scale;
                    var left = l.Align switch
                    {
                        TextAlign.Left => center.X - maxW / 2,
                        TextAlign.Right => center.X + maxW / 2 - textW,
                        _ => center.X - textW / 2,
                    };
                    var reach = size * 0.35f + 2;
                    cx = left + textW / 2;
                    cy = center.Y;
                    hw = textW / 2 + reach;
                    hh = c.LineWidths.Count * size * 1.12f / 2 + reach;
                    break;
                }
            case TrailVisual t:
                {
                    var trail = t.Trail;
                    if (trail.Points.Count == 0 || trail.Head is not { } head) return default;
                    var h = ToScreen(head);
                    float minX = h.X, maxX = h.X, minY = h.Y, maxY = h.Y;
                    var points = trail.Points;
                    for (var i = 0; i < points.Count; i++)
                    {
                        var q = ToScreen(points[i].Position);
                        minX = MathF.Min(minX, q.X);
                        maxX = MathF.Max(maxX, q.X);
                        minY = MathF.Min(minY, q.Y);
                        maxY = MathF.Max(maxY, q.Y);
                    }
                    var half = MathF.Max(1f, MathF.Max(trail.StartWidth, trail.EndWidth) * PixelsPerUnit) / 2;
                    cx = (minX + maxX) / 2;
                    cy = (minY + maxY) / 2;
                    hw = (maxX - minX) / 2 + half;
                    hh = (maxY - minY) / 2 + half;
                    break;
                }
            default:
                {
                    var size = v.WorldSize * PixelsPerUnit;
                    var center = ToScreen(v.Center);
                    cx = center.X;
                    cy = center.Y;
                    // Turned, a picture stays inside the circle round its corners.
                    var r = size.Length() / 2;
                    hw = hh = r;
                    if (v is SpriteRenderer { Rotation: 0 } && v.gameObject.WorldRotation == 0 || v is EImage && v.gameObject.WorldRotation == 0)
                    {
                        hw = MathF.Abs(size.X) / 2;
                        hh = MathF.Abs(size.Y) / 2;
                    }
                    break;
                }
        }
        var x1 = MathF.Max(view.X, cx - hw - Pad);
        var y1 = MathF.Max(view.Y, cy - hh - Pad);
        var x2 = MathF.Min(view.X + view.Width, cx + hw + Pad);
        var y2 = MathF.Min(view.Y + view.Height, cy + hh + Pad);
        return new Rectangle(x1, y1, x2 - x1, y2 - y1);
    }

    private bool SameAsComposed(int windowW, int windowH)
    {
        if (_composedW != windowW || _composedH != windowH || _composedGeneration != _generation || _composedPpu != PixelsPerUnit
            || _composedCenter != Center || _composed.Count != _still.Count) return false;
        for (var i = 0; i < _still.Count; i++)
            if (!ReferenceEquals(_composed[i].Visual, _still[i].Visual) || _composed[i].Key != _still[i].Key) return false;
        return true;
    }

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlNearest = 0x2600, GlWrapS = 0x2802, GlWrapT = 0x2803, GlClampToEdge = 0x812F;

    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, uint* textures);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);

    // The still picture in the window's own pixel layout (blue first), so the driver copies it to the window as it is
    // rather than converting every pixel in a draw of its own; where the layout cannot be had, a plain render texture.
    private static RenderTexture2D LoadStillTarget(int w, int h)
    {
        try
        {
            uint tex;
            glGenTextures(1, &tex);
            glBindTexture(GlTexture2D, tex);
            // An unsized format with the data's layout given lets the driver keep that layout.
            glTexImage2D(GlTexture2D, 0, GlRgba, w, h, 0, GlBgra, GlUnsignedByte, null);
            glTexParameteri(GlTexture2D, GlMinFilter, GlNearest);
            glTexParameteri(GlTexture2D, GlMagFilter, GlNearest);
            glTexParameteri(GlTexture2D, GlWrapS, GlClampToEdge);
            glTexParameteri(GlTexture2D, GlWrapT, GlClampToEdge);
            glBindTexture(GlTexture2D, 0);
            var fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            var texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (complete) return new RenderTexture2D { Id = fbo, Texture = texture };
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Raylib.LoadRenderTexture(w, h);
    }

    // Draws the still visuals, in their order, over the cleared window into the still picture.
    private void ComposeStill(int windowW, int windowH, bool backdrop, Rectangle view)
    {
        // The dimmed room beside the view came out a few pixels otherwise in the window's layout than on screen (software
        // GL draws a picture of that layout by other means): with a backdrop, the picture is a plain one.
        var windowLayout = !backdrop;
        if (_stillTarget is not { } target || target.Texture.Width != windowW || target.Texture.Height != windowH || _stillInWindowLayout != windowLayout)
        {
            if (_stillTarget is { } old) Raylib.UnloadRenderTexture(old);
            target = windowLayout ? LoadStillTarget(windowW, windowH) : Raylib.LoadRenderTexture(windowW, windowH);
            _stillTarget = target;
            _stillInWindowLayout = windowLayout;
        }
        Raylib.BeginTextureMode(target);
        // Drawn the window's way up, so the rasteriser walks the same pixels in the same direction as it does on
        // screen and rounds alike; the turned winding would be culled.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowW, 0, windowH, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        DrawBase(windowW, windowH, backdrop);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        foreach (var (v, _) in _still) DrawVisual(v);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _composed.Clear();
        _composed.AddRange(_still);
        _composedW = windowW;
        _composedH = windowH;
        _composedPpu = PixelsPerUnit;
        _composedCenter = Center;
        _composedGeneration = _generation;
        Compositions++;
    }

    // The room fills the whole window, dimmed, so a window of another shape shows no bare bars beside the view.
    private void DrawBackdrop(int windowW, int windowH)
    {
        if (Texture("board_bg") is not { } bg) return;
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
        if (_preload is not null && _preload.Images.Remove(name, out var image))
        {
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        else if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded is null) Log.Warn($"Picture '{name}' is missing from {_spriteDir}.");
        _textures[name] = loaded;
        return loaded;
    }

    // A picture drawn at less than half its size would shimmer under bilinear filtering, and mipmaps for every
    // texture cost a long first frame: such a picture gets a copy halved as often as it needs, made a few per
    // frame after the first, and drawn once ready.
    private Texture2D Scaled(string name, Texture2D tex, float width, float height)
    {
        var level = 0;
        width *= DpiScale;
        height *= DpiScale;
        while (level < MaxScaleLevel && tex.Width >> (level + 1) >= width && tex.Height >> (level + 1) >= height) level++;
        if (level == 0) return tex;
        if (_scaled.TryGetValue((name, level), out var copy)) return copy;
        if (!_pendingScaled.Contains((name, level))) _pendingScaled.Add((name, level));
        // Meanwhile the nearest smaller copy made so far stands in.
        for (var l = level - 1; l > 0; l--)
            if (_scaled.TryGetValue((name, l), out copy)) return copy;
        return tex;
    }

    private void MakeScaledCopies()
    {
        if (_pendingScaled.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_pendingScaled.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < ScaleBudgetMs)
        {
            var (name, level) = _pendingScaled[^1];
            _pendingScaled.RemoveAt(_pendingScaled.Count - 1);
            var image = Raylib.LoadImage(Path.Combine(_spriteDir, name + ".png"));
            if (image.Width == 0) continue;
            Raylib.ImageResize(&image, Math.Max(1, image.Width >> level), Math.Max(1, image.Height >> level));
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _scaled[(name, level)] = tex;
            _generation++;
        }
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private void DrawPicture(string? sprite, Visual v, float fill, FillMethod method, bool flipX, float rotation,
        bool preserveAspect, float roundness)
    {
        var size = v.WorldSize * PixelsPerUnit;
        var center = ToScreen(v.Center);
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || size.X <= 0 || size.Y <= 0) return;
        var tint = ToColor(v.Tint);
        if (sprite is null)
        {
            var rect = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X * (method == FillMethod.Horizontal ? fill : 1), size.Y);
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness * 2, 12, tint);
            else Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        if (Texture(sprite) is not { } tex) return;
        if (preserveAspect)
        {
            var aspect = tex.Width / (float)tex.Height;
            if (size.X / size.Y > aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        if (fill < 1)
        {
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
        if (_nineSlice.TryGetValue(sprite, out var border) && rotation == 0)
        {
            // Borders are drawn at the scale of the view, so panels keep their look in a larger window.
            var scale = PixelsPerUnit / 96f;
            var b = (int)MathF.Min(border, MathF.Min(tex.Width, tex.Height) / 2f);
            var info = new NPatchInfo { Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            var d = new Rectangle(dst.X / scale, dst.Y / scale, dst.Width / scale, dst.Height / scale);
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1);
            Raylib.DrawTextureNPatch(tex, info, d, Vector2.Zero, 0, tint);
            Rlgl.PopMatrix();
            return;
        }
        if (fill >= 1 && Scaled(sprite, tex, dst.Width, dst.Height) is { Id: var id } small && id != tex.Id)
        {
            tex = small;
            src = new Rectangle(0, 0, tex.Width, tex.Height);
        }
        if (flipX) src.Width = -src.Width;
        if (rotation != 0)
        {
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

    // One strip of triangles from the head back along the points, width and colour blended between them: no
    // overlapping joints, so a translucent trail has an even tone, and a few vertices per point.
    private void DrawTrail(TrailRenderer trail)
    {
        var pts = trail.Points;
        if (pts.Count == 0 || trail.Head is not { } head) return;
        var p0 = ToScreen(head);
        var (l0, r0) = Edge(p0, p0, ToScreen(pts[^1].Position), trail.WidthAt(0));
        var c0 = ToColor(trail.ColorAt(0));
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = pts.Count - 1; i >= 0; i--)
        {
            var p = ToScreen(pts[i].Position);
            var next = i > 0 ? ToScreen(pts[i - 1].Position) : p;
            var age = pts[i].Age;
            var (l, r) = Edge(p0, p, next, trail.WidthAt(age));
            var c = ToColor(trail.ColorAt(age));
            Triangle(l0, c0, r0, c0, l, c);
            Triangle(r0, c0, r, c, l, c);
            (p0, l0, r0, c0) = (p, l, r, c);
        }
        Rlgl.End();
    }

    // The two sides of the strip at a point, across the direction from the point before to the one after.
    private (Vector2 Left, Vector2 Right) Edge(Vector2 before, Vector2 at, Vector2 after, float width)
    {
        var d = after - before;
        if (d.LengthSquared() < 1e-6f) d = after - at;
        if (d.LengthSquared() < 1e-6f) d = at - before;
        var n = d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(new Vector2(-d.Y, d.X));
        var half = MathF.Max(1f, width * PixelsPerUnit) / 2;
        return (at + n * half, at - n * half);
    }

    // Raylib culls triangles wound the other way: each goes in counter-clockwise on screen.
    private static void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, cb, c, cc) = (c, cc, b, cb);
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private sealed class CachedText
    {
        public int Version = -1;
        public readonly List<(byte[] Bytes, Color Color, bool LineBreak, float Width)> Runs = new();
        public readonly List<float> LineWidths = new();
        public int CaretIndex = -1;
        public float CaretWidth;
        public readonly List<byte[]> Buffers = new();
    }

    private CachedText Prepare(Label l)
    {
        if (!_texts.TryGetValue(l, out var c))
        {
            c = new CachedText();
            _texts[l] = c;
        }
        if (c.Version == l.Version) return c;
        c.Version = l.Version;
        c.CaretIndex = -1;
        c.Runs.Clear();
        c.LineWidths.Clear();
        float line = 0;
        var runs = l.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // The text's bytes go into the buffer its run had before when they fit: a changing number allocates nothing here.
            var needed = Encoding.UTF8.GetByteCount(run.Text) + 1;
            if (i == c.Buffers.Count) c.Buffers.Add([]);
            if (c.Buffers[i].Length < needed) c.Buffers[i] = new byte[Math.Max(needed, 16)];
            var bytes = c.Buffers[i];
            bytes[Encoding.UTF8.GetBytes(run.Text, bytes)] = 0;
            float w = 0;
            if (run.Text.Length > 0)
                fixed (byte* p = bytes) w = Raylib.MeasureTextEx(_font, (sbyte*)p, FontAtlasSize, Spacing(FontAtlasSize)).X;
            c.Runs.Add((bytes, ToColor(run.Color), run.LineBreak, w));
            line += w;
            if (run.LineBreak) { c.LineWidths.Add(line); line = 0; }
        }
        c.LineWidths.Add(line);
        return c;
    }

    private static float Spacing(float size) => size * 0.02f;

    /// <summary>
    /// A label's text size and atlas scale on screen, shrunk to its width when it asks to be; also the widest line and
    /// the size before shrinking.
    /// </summary>
    private (float Size, float Scale, float MaxWidth, float Widest, float Unshrunk) Fit(Label l, CachedText c)
    {
        var size = l.FontSize * l.gameObject.WorldScale * PixelsPerUnit;
        var scale = size / FontAtlasSize;
        var maxW = l.WorldSize.X * PixelsPerUnit;
        var widest = 0f;
        foreach (var w in c.LineWidths) widest = MathF.Max(widest, w);
        if (l.ShrinkToFit && widest * scale > maxW && widest > 0)
        {
            scale = maxW / widest;
            return (scale * FontAtlasSize, scale, maxW, widest, size);
        }

        return (size, scale, maxW, widest, size);
    }

    private void DrawLabel(Label l)
    {
        if (l.text.Length == 0 && l.CaretIndex < 0) return;
        var c = Prepare(l);
        var (size, scale, maxW, _, _) = Fit(l, c);
        var lines = c.LineWidths.Count;
        var center = ToScreen(l.Center);
        var lineH = size * 1.12f;
        var y = center.Y - lines * lineH / 2 + (lineH - size) / 2;
        var lineIndex = 0;
        var x = LineStart(l, center.X, maxW, c.LineWidths[0] * scale);
        var alpha = l.Tint.A / 255f;
        if (l.CaretIndex >= 0) DrawCaret(l, c, x, y, size, scale, alpha);
        var atlas = AtlasFor(size * DpiScale);
        var font = Atlas(atlas);
        // Until its outline is baked (between frames, from the second on), a label's outline is drawn as copies round the text.
        var outline = l.Outline ? _outlines[atlas] : null;
        if (l.Outline && outline is null && _fontLoaded) _outlineWanted[atlas] = true;
        foreach (var run in c.Runs)
        {
            if (run.Width > 0)
            {
                var pos = new Vector2(x, y);
                fixed (byte* p = run.Bytes)
                {
                    if (outline is { } of)
                        Raylib.DrawTextEx(of, (sbyte*)p, pos, size, Spacing(size), ToColor(l.OutlineColor.WithAlpha(alpha)));
                    else if (l.Outline)
                    {
                        var o = MathF.Max(1f, size * OutlineShare);
                        var oc = ToColor(l.OutlineColor.WithAlpha(alpha));
                        for (var k = 0; k < 8; k++)
                        {
                            var ang = k * MathF.PI / 4;
                            Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, Spacing(size), oc);
                        }
                    }
                    var col = run.Color;
                    col.A = (byte)(col.A * alpha);
                    Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), col);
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

    // The caret of a one-line text field: a bar after the first CaretIndex characters of the first line.
    private void DrawCaret(Label l, CachedText c, float x, float y, float size, float scale, float alpha)
    {
        if (c.CaretIndex != l.CaretIndex)
        {
            c.CaretIndex = l.CaretIndex;
            var prefix = l.text[..Math.Min(l.CaretIndex, l.text.Length)];
            var bytes = Encoding.UTF8.GetBytes(prefix + "\0");
            fixed (byte* p = bytes) c.CaretWidth = prefix.Length == 0 ? 0 : Raylib.MeasureTextEx(_font, (sbyte*)p, FontAtlasSize, Spacing(FontAtlasSize)).X;
        }
        var col = ToColor(l.color);
        col.A = (byte)(col.A * alpha);
        var cx = x + c.CaretWidth * scale + size * 0.04f;
        Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(1.5f, size * 0.07f), size), col);
    }

    private static float LineStart(Label l, float centerX, float maxW, float lineW) => l.Align switch
    {
        TextAlign.Left => centerX - maxW / 2,
        TextAlign.Right => centerX + maxW / 2 - lineW,
        _ => centerX - lineW / 2,
    };

    public void Dispose()
    {
        _preload?.Dispose();
        if (_stillTarget is { } still) Raylib.UnloadRenderTexture(still);
        _stillTarget = null;
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        foreach (var tex in _scaled.Values) Raylib.UnloadTexture(tex);
        _scaled.Clear();
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (_atlases[i] is { } f)
            {
                if (_outlines[i] is not null) UnloadBaked(f);
                else Raylib.UnloadFont(f);
            }
            _atlases[i] = _outlines[i] = null;
        }
    }
}
