using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Ui;
using Raylib_cs;

namespace BoardRally.Desktop;

/// <summary>
/// The UI's fonts: a TrueType font found on the system (DejaVu Sans and its bold where present), with
/// every code point the game's texts use, and its real metrics as the engine's <see cref="ITextMeasurer"/>.
/// Widths come from the font file itself, so layout is identical at every drawn size. Glyph atlases are made
/// on first use at a ladder of pixel sizes and drawn at the nearest one with bilinear filtering, so text is
/// crisp at any canvas scale. An atlas holds only the blocks of code points drawn at its size so far
/// (<see cref="GlyphBlocks"/>), and is made again when a text brings a new block. Raylib's built-in font is the last resort.
/// Measuring works without a window; drawing needs one (atlases are textures).
/// </summary>
public sealed class Fonts : ITextMeasurer, IDisposable
{
    public const string REGULAR_FILE = "DejaVuSans.ttf";
    public const string BOLD_FILE = "DejaVuSans-Bold.ttf";

    // Atlas sizes (pixel height of a line box), about 20 % apart: text is drawn from the next larger one, so it
    // is only ever scaled down (crisp), and few atlases exist at once.
    private static readonly int[] ATLAS_SIZES = [10, 12, 14, 17, 20, 24, 29, 35, 42, 50, 60, 72, 86, 104];

    private readonly Face regular;
    private readonly Face bold;
    private readonly ILog log;

    private Fonts(Face regular, Face bold, ILog log)
    {
        this.regular = regular;
        this.bold = bold;
        this.log = log;
    }

    /// <summary>Where the regular font came from (null: Raylib's built-in font).</summary>
    public string? RegularPath => regular.Path;
    public string? BoldPath => bold.Path;
    public bool IsFallback => regular.Path is null;

    /// <summary>Code points the regular face draws (the rest show as '?').</summary>
    public IReadOnlyCollection<int> CodePoints => regular.CodePoints;

    /// <summary>Finds the fonts and reads their metrics. Call after the window opened if text will be drawn.</summary>
    public static Fonts Load(ILog log, IEnumerable<string>? searchDirs = null)
    {
        var dirs = (searchDirs ?? DefaultSearchDirs()).ToArray();
        var regularPath = Find(REGULAR_FILE, dirs) ?? FindAnySans(dirs);
        var boldPath = Find(BOLD_FILE, dirs);
        var regular = Face.Open(regularPath, log);
        if (regular.Path is null)
            log.Warn("No TrueType font found (looked for " + REGULAR_FILE + " under " + string.Join(", ", dirs) + "); using the built-in font.");
        else
            log.Info($"UI font: {regular.Path} ({regular.CodePoints.Count} code points)");
        // Without a bold file, bold text uses the regular face drawn twice, a pixel apart.
        var boldFace = boldPath != null && regular.Path != null ? Face.Open(boldPath, log) : regular;
        if (boldFace.Path is null && regular.Path != null) boldFace = regular;
        return new Fonts(regular, boldFace, log);
    }

    public static IEnumerable<string> DefaultSearchDirs()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    private static string? Find(string fileName, IEnumerable<string> dirs)
    {
        foreach (var dir in dirs)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
                if (hit != null) return hit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    // Any sans-serif TrueType font when DejaVu is missing.
    private static string? FindAnySans(IEnumerable<string> dirs)
    {
        foreach (var dir in dirs)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var all = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToList();
                var pick = all.FirstOrDefault(p => Path.GetFileName(p).Contains("Sans", StringComparison.OrdinalIgnoreCase)
                        && !Path.GetFileName(p).Contains("Bold", StringComparison.OrdinalIgnoreCase)
                        && !Path.GetFileName(p).Contains("Mono", StringComparison.OrdinalIgnoreCase))
                    ?? all.FirstOrDefault();
                if (pick != null) return pick;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// The code points loaded when the font has them: Latin (ASCII, Latin-1, Extended-A and the Romanian
    /// commas), Greek, Cyrillic (without the historic letters), punctuation, currency, arrows, a few mathematical signs, circled numbers,
    /// shapes, stars, card suits, chess pieces, dice faces, check marks and hearts.
    /// </summary>
    public static IEnumerable<int> WantedCodePoints()
    {
        static IEnumerable<int> R(int a, int b) => Enumerable.Range(a, b - a + 1);
        return R(0x20, 0x7E).Concat(R(0xA0, 0x17F)).Concat(R(0x218, 0x21B))
            .Concat(R(0x370, 0x3FF)).Concat(R(0x400, 0x45F)).Concat(R(0x490, 0x4FF))
            .Concat(R(0x2010, 0x2027)).Concat(R(0x2030, 0x203A)).Concat([0x2044, 0x20AC, 0x20B4, 0x20BD, 0x2116, 0x2122])
            .Concat(R(0x2190, 0x2199)).Concat([0x21A9, 0x21AA, 0x21BA, 0x21BB]).Concat(R(0x21E6, 0x21E9))
            .Concat([0x2212, 0x2213, 0x2215, 0x221A, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265])
            .Concat(R(0x2460, 0x2473)).Concat(R(0x25A0, 0x25FF))
            .Concat(R(0x2600, 0x2606)).Concat(R(0x2610, 0x2612)).Concat([0x2639, 0x263A]).Concat(R(0x2654, 0x2667))
            .Concat(R(0x2680, 0x2685)).Concat([0x2690, 0x2691, 0x26A0])
            .Concat(R(0x2713, 0x2718)).Concat(R(0x2726, 0x2730)).Concat([0x275A, 0x2764, 0x2794, 0x279C]);
    }

    // Combining marks have no advance of their own and overflow the atlas cells; they are left out.
    private static bool IsMark(int cp) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    // Measuring ------------------------------------------------------------------------------------------

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool isBold)
    {
        var face = isBold ? bold : regular;
        float em = 0;
        foreach (var rune in text.EnumerateRunes()) em += face.AdvanceEm(rune.Value);
        return em * fontSize + (isBold && face == regular ? FakeBoldOffset(fontSize) : 0f);
    }

    public float LineHeight(float fontSize) => fontSize * regular.LineEm;
    public float Ascent(float fontSize) => fontSize * regular.AscentEm;

    private static float FakeBoldOffset(float px) => MathF.Max(1f, px / 24f);

    // Drawing --------------------------------------------------------------------------------------------

    /// <summary>
    /// Draws a run of text with the top of its line box at (x, y) in window pixels (y down), em size
    /// <paramref name="emPixels"/>. Each glyph sits where the measured advances put it.
    /// </summary>
    public void Draw(string text, float x, float y, float emPixels, bool isBold, Raylib_cs.Color color)
    {
        if (emPixels <= 0.5f || color.A == 0) return;
        var face = isBold ? bold : regular;
        bool fake = isBold && face == regular;
        float boxPx = emPixels * face.LineEm;
        var atlas = face.AtlasFor(boxPx, text, log);
        if (atlas is null) return;
        float scale = boxPx / atlas.Font.BaseSize;
        float pen = x;
        float top = MathF.Round(y);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != 0xA0)
            {
                DrawGlyph(atlas, atlas.Index(cp), pen, top, scale, color);
                if (fake) DrawGlyph(atlas, atlas.Index(cp), pen + FakeBoldOffset(emPixels), top, scale, color);
            }
            pen += face.AdvanceEm(cp) * emPixels;
        }
    }

    private static unsafe void DrawGlyph(Atlas atlas, int index, float penX, float top, float scale, Raylib_cs.Color color)
    {
        var font = atlas.Font;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(MathF.Round(penX + (glyph.OffsetX - pad) * scale), top + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        regular.Dispose();
        if (bold != regular) bold.Dispose();
    }

    // One font file (or the built-in font) with its metrics and lazily made atlases.
    private sealed class Face : IDisposable
    {
        private readonly TrueTypeMetrics? metrics;
        private readonly Dictionary<int, Atlas> atlases = new();
        private readonly Dictionary<int, float> advances = new();
        private readonly HashSet<int> codePointSet;
        private bool atlasFailed;

        private Face(string? path, TrueTypeMetrics? metrics, int[] codePoints)
        {
            Path = path;
            this.metrics = metrics;
            codePointSet = new HashSet<int>(codePoints);
            // The built-in font's line box is its em.
            LineEm = metrics is null ? 1f : (metrics.Ascender - metrics.Descender + metrics.LineGap) / (float)metrics.UnitsPerEm;
            AscentEm = metrics is null ? 0.8f : metrics.Ascender / (float)metrics.UnitsPerEm;
        }

        public string? Path { get; }
        public float LineEm { get; }
        public float AscentEm { get; }
        public IReadOnlyCollection<int> CodePoints => codePointSet;

        public static Face Open(string? path, ILog log)
        {
            if (path != null)
            {
                var m = TrueTypeMetrics.TryLoad(path, out var problem);
                if (m != null)
                {
                    var cps = WantedCodePoints().Where(cp => m.GlyphIndex(cp) != 0 && !IsMark(cp)).Append('?').Distinct().ToArray();
                    return new Face(path, m, cps);
                }
                log.Warn($"Font '{path}' could not be read ({problem}).");
            }
            return new Face(null, null, Enumerable.Range(0x20, 0x5F).ToArray());
        }

        /// <summary>Advance in em; code points the face lacks take the advance of '?', as they draw as '?'.</summary>
        public float AdvanceEm(int cp)
        {
            if (advances.TryGetValue(cp, out var a)) return a;
            int use = codePointSet.Contains(cp) ? cp : '?';
            if (metrics != null) a = metrics.AdvanceWidth(metrics.GlyphIndex(use)) / (float)metrics.UnitsPerEm;
            else if (AtlasFor(0, "", null) is { } builtIn) a = builtIn.AdvanceEm(use);
            else return use == ' ' ? 0.3f : 0.6f; // no window yet: a guess, not remembered
            advances[cp] = a;
            return a;
        }

        /// <summary>The atlas for the size, made (again) when it lacks a glyph of <paramref name="text"/> that the face draws.</summary>
        public Atlas? AtlasFor(float boxPx, string text, ILog? log)
        {
            if (metrics is null)
            {
                // The built-in font exists at one size only.
                if (!atlases.TryGetValue(0, out var builtin))
                {
                    if (!Raylib.IsWindowReady()) return null;
                    builtin = new Atlas(Raylib.GetFontDefault(), owned: false);
                    atlases[0] = builtin;
                }
                return builtin;
            }
            int size = Nearest(boxPx);
            atlases.TryGetValue(size, out var atlas);
            if (atlasFailed || !Raylib.IsWindowReady()) return atlas ?? Largest();
            var wanted = GlyphBlocks.Grow(atlas?.CodePoints, text, codePointSet);
            if (wanted is null) return atlas;
            // Raylib warns about every accented capital taller than the line box; they draw fine.
            // The host logs warnings and up, so that level is what is restored.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontFromMemory(".ttf", metrics.Data, size, wanted, wanted.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                atlasFailed = true;
                log?.Warn($"Could not make glyphs of '{Path}' at {size} px.");
                return atlas ?? Largest();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            FreeGlyphImages(font);
            if (atlas != null)
            {
                // Text drawn before this one may still wait in Raylib's batch with the old atlas.
                Rlgl.DrawRenderBatchActive();
                atlas.Dispose();
            }
            atlas = new Atlas(font, owned: true);
            atlases[size] = atlas;
            return atlas;
        }

        /// <summary>
        /// Drawing uses only the atlas texture; the per-glyph images Raylib keeps beside it are a second copy of
        /// every glyph in memory, so they go (UnloadFont later frees nothing twice: the pointers are cleared).
        /// </summary>
        private static unsafe void FreeGlyphImages(Raylib_cs.Font font)
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }

        private Atlas? Largest() => atlases.Count == 0 ? null : atlases.MaxBy(kv => kv.Key).Value;

        private static int Nearest(float px)
        {
            foreach (int s in ATLAS_SIZES)
                if (s >= px - 0.5f) return s;
            return ATLAS_SIZES[^1];
        }

        public void Dispose()
        {
            foreach (var a in atlases.Values) a.Dispose();
            atlases.Clear();
        }
    }

    private sealed unsafe class Atlas : IDisposable
    {
        private readonly Dictionary<int, int> index = new();
        private readonly HashSet<int> held = new();
        private readonly int fallback;
        private readonly bool owned;

        public Atlas(Font font, bool owned)
        {
            Font = font;
            this.owned = owned;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                index[font.Glyphs[i].Value] = i;
                held.Add(font.Glyphs[i].Value);
            }
            fallback = index.TryGetValue('?', out var q) ? q : 0;
        }

        public Font Font { get; }

        /// <summary>The code points the atlas holds.</summary>
        public IReadOnlySet<int> CodePoints => held;

        public int Index(int cp) => index.TryGetValue(cp, out var i) ? i : fallback;

        /// <summary>Advance of the built-in font in em (its line box is its base size).</summary>
        public float AdvanceEm(int cp)
        {
            var g = Font.Glyphs[Index(cp)];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[Index(cp)].Width + 1;
            return adv / Font.BaseSize;
        }

        public void Dispose()
        {
            if (owned) Raylib.UnloadFont(Font);
        }
    }
}

/// <summary>
/// The few tables of a TrueType file that layout needs: units per em, the line metrics of 'hhea',
/// advance widths from 'hmtx' and the code point to glyph map of 'cmap' (formats 4 and 12).
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly byte[] data;
    private readonly int hmtx, cmapSubtable, cmapFormat;
    private readonly int numberOfHMetrics, numGlyphs;
    private readonly Dictionary<int, int> glyphCache = new();

    private TrueTypeMetrics(byte[] data, int head, int hhea, int hmtx, int maxp, int cmapSubtable, int cmapFormat)
    {
        this.data = data;
        this.hmtx = hmtx;
        this.cmapSubtable = cmapSubtable;
        this.cmapFormat = cmapFormat;
        UnitsPerEm = U16(head + 18);
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        numGlyphs = maxp >= 0 ? U16(maxp + 4) : int.MaxValue;
    }

    /// <summary>The font file itself (the atlases are made from it).</summary>
    public byte[] Data => data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    public static TrueTypeMetrics? TryLoad(string path, out string problem)
    {
        problem = "";
        try
        {
            var data = File.ReadAllBytes(path);
            var m = Parse(data, out problem);
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public static TrueTypeMetrics? Parse(byte[] data, out string problem)
    {
        problem = "";
        try
        {
            if (data.Length < 12) { problem = "too short"; return null; }
            uint version = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(0));
            if (version != 0x00010000 && version != 0x74727565 /* 'true' */) { problem = "not a TrueType font"; return null; }
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                var tag = Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) { problem = "a needed table is missing"; return null; }

            // Prefer the full Unicode map (format 12), else the Basic Multilingual Plane (format 4).
            int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            int best = -1, bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub));
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || (format != 4 && format != 12)) continue;
                if (best < 0 || (format == 12 && bestFormat != 12)) { best = sub; bestFormat = format; }
            }
            if (best < 0) { problem = "no Unicode character map"; return null; }
            var m = new TrueTypeMetrics(data, head, hhea, hmtx, maxp, best, bestFormat);
            if (m.UnitsPerEm <= 0 || m.Ascender - m.Descender <= 0) { problem = "bad metrics"; return null; }
            return m;
        }
        catch (ArgumentOutOfRangeException)
        {
            problem = "truncated tables";
            return null;
        }
    }

    /// <summary>Glyph of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int cp)
    {
        if (glyphCache.TryGetValue(cp, out var g)) return g;
        try { g = cmapFormat == 12 ? Format12(cp) : Format4(cp); }
        catch (ArgumentOutOfRangeException) { g = 0; }
        if (g >= numGlyphs) g = 0;
        glyphCache[cp] = g;
        return g;
    }

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        if (numberOfHMetrics == 0) return 0;
        int i = Math.Clamp(glyph, 0, numberOfHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(cmapSubtable + 6);
        int ends = cmapSubtable + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            if (cp > U16(ends + s)) continue;
            int start = U16(starts + s);
            if (cp < start) return 0;
            int delta = I16(deltas + s), range = U16(ranges + s);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(ranges + s + range + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(cmapSubtable + 12));
        for (int i = 0; i < groups; i++)
        {
            int rec = cmapSubtable + 16 + 12 * i;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            if (cp < start) return 0;
            if (cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)) + (uint)cp - start);
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
}

/// <summary>
/// Which code points a glyph atlas holds: the printable ASCII block from the start, and each further block of
/// <see cref="BLOCK"/> code points once a text drawn at that size uses one of them. A menu in English then makes
/// atlases of about a hundred glyphs instead of every script the font covers, which at the large sizes saves
/// megabytes and the time to render them; a name in Cyrillic adds its block at the sizes it is drawn at.
/// </summary>
public static class GlyphBlocks
{
    public const int BLOCK = 128;

    /// <summary>
    /// The code points a new atlas should hold so that <paramref name="text"/> draws from it, or null when
    /// <paramref name="have"/> (null: no atlas yet) already holds every one the face draws. Code points the face
    /// lacks draw as '?', which is always held.
    /// </summary>
    public static int[]? Grow(IReadOnlySet<int>? have, string text, IReadOnlySet<int> face)
    {
        HashSet<int>? blocks = null;
        if (have is null) (blocks = new()).Add(0);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!face.Contains(cp) || (have != null && have.Contains(cp))) continue;
            (blocks ??= new()).Add(cp / BLOCK);
        }
        if (blocks is null) return null;
        if (have != null) foreach (int cp in have) blocks.Add(cp / BLOCK);
        var wanted = face.Where(cp => blocks.Contains(cp / BLOCK) || cp == '?').ToArray();
        Array.Sort(wanted);
        return wanted;
    }
}
