using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quor.Desktop;

/// <summary>
/// The bundled font (the first .ttf under assets/fonts), loaded with the code points listed in
/// assets/fonts/charset.txt. Glyphs are found through our own table and drawn straight from the atlas.
/// Without the font the window falls back to raylib's built-in Latin font and says so once.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    /// <summary>Pixel height the atlas is rasterised at; other sizes are scaled (with mipmaps) from it.</summary>
    private const int AtlasSize = 64;

    private readonly Font font;
    private readonly bool owned;
    private readonly Dictionary<int, int> glyphs = new();
    private readonly HashSet<int> reported = new();
    private readonly int fallback;
    private readonly float spacing;

    private UiFont(Font font, bool owned, float spacing)
    {
        this.font = font;
        this.owned = owned;
        this.spacing = spacing;
        var missing = new System.Text.StringBuilder();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            // raylib keeps a code point the font lacks as an empty glyph that does not advance.
            var g = font.Glyphs[i];
            if (g.AdvanceX != 0 || font.Recs[i].Width != 0) glyphs.TryAdd(g.Value, i);
            else if (reported.Add(g.Value)) missing.Append(char.ConvertFromUtf32(g.Value));
        }
        if (missing.Length > 0)
            Log.Warning($"The font lacks these characters that the game shows: {missing}; they are drawn as '?'.");
        fallback = glyphs.GetValueOrDefault('?', 0);
        Advance = AdvanceOf;
    }

    /// <summary>Height in pixels of the glyphs as loaded; <see cref="AdvanceOf"/> is in these units.</summary>
    public float BaseSize => font.BaseSize;

    /// <summary><see cref="AdvanceOf"/> as a delegate made once, for the layout.</summary>
    public TextLayout.Advance Advance { get; }

    /// <param name="extraText">Texts the desktop itself shows, whose characters must be loaded too.</param>
    public static UiFont Load(string extraText) => Load(Rasterise(extraText));

    /// <summary>
    /// Starts reading and rasterising the font on a worker thread: its glyphs and their atlas are made in
    /// memory, which needs no window, so this runs while the window opens. <see cref="Load(Task{Glyphs})"/>
    /// finishes it on the window's thread.
    /// </summary>
    /// <param name="extraText">Texts the desktop itself shows, whose characters must be loaded too.</param>
    public static Task<Glyphs> Rasterise(string extraText)
    {
        var folder = Path.Combine(Resources.Root, "fonts");
        return Task.Run(() => Glyphs.Rasterise(folder, extraText));
    }

    /// <summary>Puts the rasterised glyphs' atlas, with its smaller levels, on the GPU: the font is ready to draw.</summary>
    public static UiFont Load(Task<Glyphs> rasterising)
    {
        var glyphs = rasterising.GetAwaiter().GetResult();
        if (glyphs.Problem != null)
        {
            Log.Warning(glyphs.Problem);
            return new UiFont(Raylib.GetFontDefault(), false, 1f);
        }
        var font = glyphs.Upload();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new UiFont(font, true, 0f);
    }

    /// <summary>
    /// The font's glyphs as raylib rasterises them, packed into one atlas image (in memory, not yet on the
    /// GPU), or what kept them from being made.
    /// </summary>
    internal sealed class Glyphs
    {
        // The padding raylib leaves round each glyph of a font it loads from a file.
        private const int Padding = 4;

        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private int count;
        private Raylib_cs.Image atlas;

        private Glyphs(string? problem) => Problem = problem;

        /// <summary>Why there are no glyphs (texts are then drawn with raylib's built-in font); null when there are.</summary>
        public string? Problem { get; }

        public static Glyphs Rasterise(string folder, string extraText)
        {
            var file = Directory.Exists(folder)
                ? Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
            var charset = Path.Combine(folder, "charset.txt");
            if (file == null || !File.Exists(charset))
                return new Glyphs($"No font with its charset.txt under {folder}; texts are drawn with raylib's built-in Latin font.");

            var points = new SortedSet<int>();
            for (int c = 32; c < 127; c++) points.Add(c);
            foreach (var text in new[] { File.ReadAllText(charset), extraText })
                for (int i = 0; i < text.Length;)
                {
                    i += TextLayout.Decode(text, i, out int cp);
                    if (cp >= 32) points.Add(cp);
                }
            var codepoints = points.ToArray();
            var data = File.ReadAllBytes(file);
            var made = new Glyphs(null) { count = codepoints.Length };
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
                made.glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (made.glyphs == null)
                return new Glyphs($"The font {file} could not be loaded; texts are drawn with raylib's built-in Latin font.");
            fixed (Rectangle** recs = &made.recs)
                made.atlas = Raylib.GenImageFontAtlas(made.glyphs, recs, made.count, AtlasSize, Padding, 0);
            // Texts are drawn at many sizes from the one atlas; its smaller levels are made here too, off
            // the window's thread (the GPU's own mipmapping of a large atlas is slow on a software renderer).
            Raylib.ImageMipmaps(ref made.atlas);
            return made;
        }

        /// <summary>The font, its atlas made a texture; the font owns the glyphs from then on (<see cref="Raylib.UnloadFont"/> frees them).</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = count,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            return font;
        }
    }

    /// <summary>How far the pen moves after the code point, in atlas pixels.</summary>
    public float AdvanceOf(int codepoint)
    {
        int i = Index(codepoint);
        var g = font.Glyphs[i];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) + spacing;
    }

    /// <summary>Draws one glyph whose line starts at <paramref name="topLeft"/> (screen pixels, top-left origin).</summary>
    public void DrawGlyph(int codepoint, Vector2 topLeft, float pixelSize, Color tint)
    {
        if (codepoint is ' ' or '\t') return;
        int i = Index(codepoint);
        float scale = pixelSize / font.BaseSize;
        var rec = font.Recs[i];
        var g = font.Glyphs[i];
        float pad = font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var target = new Rectangle(
            topLeft.X + (g.OffsetX - pad) * scale, topLeft.Y + (g.OffsetY - pad) * scale,
            source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, tint);
    }

    private int Index(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out int i)) return i;
        if (reported.Add(codepoint))
            Log.Warning($"'{char.ConvertFromUtf32(codepoint)}' (U+{codepoint:X4}) is not in assets/fonts/charset.txt; it is drawn as '?'.");
        return fallback;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
