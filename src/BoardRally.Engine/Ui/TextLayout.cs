/*
 * Breaks styled runs of text, pictures and line breaks into lines and gives each stretch a
 * position in a rectangle, without drawing anything. Build splits the runs into pieces once,
 * breaks them into lines at scale 1, repeats that at smaller scales when best fit needs it, cuts
 * the overflow if asked and places what is left. Line breaking works on copies of the pieces, so
 * one list serves each trial scale. Cutting and placing edit the chosen lines themselves, so they
 * come last and in that order.
 */
using BoardRally.Engine.Scenes;
using System.Globalization;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Ui;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines below the rectangle are dropped; without word wrap, characters past the right edge too.</summary>
    Truncate,
    /// <summary>As truncate, and the last visible line ends with "…".</summary>
    Ellipsis,
}

/// <summary>
/// Compares by value, and Text uses it inside its cache key: a new setting that affects layout has
/// to be a member here, or Text would hand back a stale layout.
/// </summary>
public readonly record struct TextLayoutSettings(
    float width,
    float height,
    float fontSize,
    TextAnchor alignment = TextAnchor.UpperLeft,
    bool wordWrap = true,
    TextOverflow overflow = TextOverflow.Overflow,
    bool bestFit = false,
    float minFontSize = 10f,
    float lineSpacing = 1f);

/// <summary>
/// A laid-out piece of text or an inline picture. Positions are units from the top-left corner of the
/// text's rectangle, y down; for text, (x, y) is the top of the glyph box (baseline minus ascent).
/// </summary>
public readonly record struct PlacedRun(TextRunKind kind, string text, float x, float y, float width, float height,
    float size, Color? color, bool bold, int sprite, int line);

/// <summary>Text broken into lines and placed in a rectangle, ready to draw; built headlessly.</summary>
public sealed class TextLayout
{
    /// <summary>
    /// Slack, in units, for rounding in summed widths and heights: a line measuring 100.004 still
    /// fits a width of 100.
    /// </summary>
    private const float EPS = 0.01f;
    public const string ELLIPSIS = "…";

    public IReadOnlyList<PlacedRun> runs { get; private init; } = [];

    /// <summary>Left edge of each line, units from the rectangle's left.</summary>
    public IReadOnlyList<float> lineX { get; private init; } = [];

    /// <summary>Widest line and total height of the lines kept.</summary>
    public float width { get; private init; }
    public float height { get; private init; }
    /// <summary>
    /// Zero for empty text; a text run followed by a line break gives 2, as the blank line after
    /// the break counts.
    /// </summary>
    public int lineCount => lineX.Count;

    /// <summary>Factor applied to every size by best fit (1 when the text fits as designed).</summary>
    public float scale { get; private init; } = 1f;

    /// <summary>Whether the text fits in the rectangle at <see cref="scale"/> without cutting.</summary>
    public bool fits { get; private init; }

    /// <summary>Whether lines or characters were dropped.</summary>
    public bool truncated { get; private init; }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, in TextLayoutSettings s, ITextMeasurer m, Func<int, float>? spriteAspect = null)
    {
        var pieces = Tokenize(runs);
        // Without an aspect function, pictures are laid out square.
        spriteAspect ??= _ => 1f;
        float scale = 1f;
        var lines = BreakLines(pieces, s, m, spriteAspect, scale, out bool fits);
        if (s.bestFit && !fits && s.fontSize > 0)
        {
            // The smallest scale allowed, e.g. 10 / 32 = 0.3125. A minimum above the font size
            // clamps to 1, so best fit never enlarges text.
            float lo = Math.Clamp(s.minFontSize / s.fontSize, 0.01f, 1f);
            var atLo = BreakLines(pieces, s, m, spriteAspect, lo, out bool loFits);
            // Even the smallest size does not fit: keep it and let the overflow mode deal with the
            // rest.
            if (!loFits) { scale = lo; lines = atLo; }
            else
            {
                float hi = 1f;
                scale = lo; lines = atLo;
                // Bisects with lo as a scale that fits and hi as one that does not. Twelve
                // halvings narrow a span of 0.6875 to about 0.0002. Only a scale that passed is
                // stored, together with its lines.
                for (int i = 0; i < 12; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    var l = BreakLines(pieces, s, m, spriteAspect, mid, out bool ok);
                    if (ok) { lo = mid; scale = mid; lines = l; } else hi = mid;
                }
            }
            // The last trial may have failed, so fits is worked out again for the scale chosen;
            // the returned lines are not needed.
            BreakLines(pieces, s, m, spriteAspect, scale, out fits);
        }

        // Cutting does not change fits, so a shortened text still reports that it did not fit.
        bool truncated = false;
        if (s.overflow != TextOverflow.Overflow)
            truncated = Truncate(lines, s, m, spriteAspect, scale);

        return Place(lines, s, m, scale, fits, truncated);
    }

    // Pieces: maximal stretches of spaces or of non-spaces in one style, pictures and breaks.
    private record struct Piece(TextRunKind kind, string text, float size, Color? color, bool bold, int sprite, bool space)
    {
        /// <summary>
        /// Holds 0 until BreakLines sets it on a copy, since it depends on the scale being tried.
        /// </summary>
        public float width;
    }

    private sealed class Line
    {
        public readonly List<Piece> pieces = new();
        public float width;
        /// <summary>
        /// Font size, before scaling, that gives a line without pieces its height.
        /// </summary>
        public float emptySize;
        /// <summary>
        /// False for a line holding only spaces, so a word after an indent does not wrap and leave
        /// a blank line behind.
        /// </summary>
        public bool HasContent => pieces.Exists(p => !p.space);
    }

    /// <summary>
    /// Splits "ab  cd" into "ab", "  " and "cd". Pictures and breaks become single pieces with
    /// empty text.
    /// </summary>
    private static List<Piece> Tokenize(IReadOnlyList<TextRun> runs)
    {
        var list = new List<Piece>();
        foreach (var r in runs)
        {
            if (r.kind != TextRunKind.Text)
            {
                list.Add(new Piece(r.kind, "", r.size, r.color, r.bold, r.sprite, false));
                continue;
            }
            int i = 0;
            while (i < r.text.Length)
            {
                bool space = IsSpace(r.text[i]);
                int j = i + 1;
                while (j < r.text.Length && IsSpace(r.text[j]) == space) j++;
                list.Add(new Piece(TextRunKind.Text, r.text[i..j], r.size, r.color, r.bold, -1, space));
                i = j;
            }
        }
        return list;
    }

    /// <summary>
    /// Other white space, such as a no-break space, counts as part of a word and so holds its
    /// neighbours together.
    /// </summary>
    private static bool IsSpace(char c) => c == ' ' || c == '\t';

    /// <summary>
    /// A picture is as high as its font size and as wide as that times its aspect, with negative
    /// aspects taken as 0.
    /// </summary>
    private static float Width(in Piece p, ITextMeasurer m, Func<int, float> aspect, float scale) => p.kind switch
    {
        TextRunKind.Sprite => p.size * scale * Math.Max(0f, aspect(p.sprite)),
        TextRunKind.Text => m.MeasureWidth(p.text, p.size * scale, p.bold),
        _ => 0f,
    };

    /// <summary>
    /// Fills lines greedily. Spaces wait in pending and adjoining non-space pieces gather in word,
    /// so a word made of several styles or pictures wraps as one. The settings are passed by value
    /// because local functions cannot capture an in parameter.
    /// </summary>
    private static List<Line> BreakLines(List<Piece> pieces, TextLayoutSettings s, ITextMeasurer m, Func<int, float> aspect, float scale, out bool fits)
    {
        var lines = new List<Line>();
        var line = new Line { emptySize = s.fontSize };
        var pending = new List<Piece>();
        var word = new List<Piece>();
        bool wrappedStart = false, split = false;
        float maxW = Math.Max(0f, s.width);
        ITextMeasurer measurer = m;

        void Append(Piece p) { line.pieces.Add(p); line.width += p.width; }

        void NewLine(bool byWrap)
        {
            // Pending spaces are dropped here, so those at a wrap or before a line break take no
            // width.
            lines.Add(line);
            line = new Line { emptySize = line.pieces.Count > 0 ? line.pieces[^1].size : line.emptySize };
            pending.Clear();
            wrappedStart = byWrap;
        }

        void FlushWord()
        {
            if (word.Count == 0) return;
            float ww = 0;
            foreach (var p in word) ww += p.width;
            float pw = 0;
            foreach (var p in pending) pw += p.width;
            // With a width of 100, a line of 60, a space of 5 and a word of 40 make 105, so the
            // word moves down and the space is dropped; a word of 35 would stay.
            if (s.wordWrap && line.HasContent && line.width + pw + ww > maxW + EPS) NewLine(true);
            else foreach (var p in pending) Append(p);
            pending.Clear();

            if (s.wordWrap && ww > maxW + EPS)
            {
                // Recorded so that fits turns false and best fit shrinks the text rather than
                // break a word.
                split = true;
                foreach (var p in word) SplitInto(p);
            }
            else foreach (var p in word) Append(p);
            word.Clear();
        }

        // A word wider than the line is broken between characters (pictures stay whole).
        void SplitInto(Piece p)
        {
            if (p.kind != TextRunKind.Text)
            {
                if (line.HasContent && line.width + p.width > maxW + EPS) NewLine(true);
                Append(p);
                return;
            }
            // Walks text elements rather than chars, so surrogate pairs and combining marks are
            // not torn apart.
            var e = StringInfo.GetTextElementEnumerator(p.text);
            int start = 0;
            float acc = 0;
            while (e.MoveNext())
            {
                var el = (string)e.Current;
                float cw = measurer.MeasureWidth(el, p.size * scale, p.bold);
                // Takes at least one element per line even if it is too wide; otherwise a width of
                // 0 would add blank lines without getting through the word. With a width of 10 and
                // elements of 4, "abcde" becomes "ab", "cd" and "e".
                if (line.width + acc + cw > maxW + EPS && (line.HasContent || acc > 0))
                {
                    if (e.ElementIndex > start)
                        Append(p with { text = p.text[start..e.ElementIndex], width = acc });
                    NewLine(true);
                    start = e.ElementIndex;
                    acc = 0;
                }
                acc += cw;
            }
            if (p.text.Length > start) Append(p with { text = p.text[start..], width = acc });
        }

        foreach (var raw in pieces)
        {
            var p = raw with { width = Width(raw, m, aspect, scale) };
            if (p.kind == TextRunKind.LineBreak)
            {
                FlushWord();
                // A blank line takes its height from the break that ends it, and the line after
                // starts out with the same size.
                if (line.pieces.Count == 0) line.emptySize = p.size;
                NewLine(false);
                line.emptySize = p.size;
            }
            else if (p.space)
            {
                FlushWord();
                if (!(wrappedStart && !line.HasContent)) pending.Add(p);
            }
            else word.Add(p);
        }
        FlushWord();
        // Keeps the blank line after a final break, while empty text or text of spaces alone
        // yields no lines.
        if (line.pieces.Count > 0 || lines.Count > 0) lines.Add(line);

        float total = 0;
        fits = !split;
        foreach (var l in lines)
        {
            total += LineHeight(l, m, scale, s.lineSpacing);
            if (l.width > maxW + EPS) fits = false;
        }
        if (total > s.height + EPS) fits = false;
        return lines;
    }

    /// <summary>
    /// The tallest piece sets the height, a picture counting like text of its size. BreakLines,
    /// Truncate and Place all measure through here, so the fit test and the placing agree.
    /// </summary>
    private static float LineHeight(Line l, ITextMeasurer m, float scale, float spacing)
    {
        if (l.pieces.Count == 0) return m.LineHeight(l.emptySize * scale) * spacing;
        float h = 0;
        foreach (var p in l.pieces) h = MathF.Max(h, m.LineHeight(p.size * scale));
        return h * spacing;
    }

    /// <summary>
    /// Distance from the line's top to its shared baseline. Line spacing is left out, so extra
    /// spacing falls below the text.
    /// </summary>
    private static float Ascent(Line l, ITextMeasurer m, float scale)
    {
        if (l.pieces.Count == 0) return m.Ascent(l.emptySize * scale);
        float a = 0;
        foreach (var p in l.pieces) a = MathF.Max(a, m.Ascent(p.size * scale));
        return a;
    }

    private static bool Truncate(List<Line> lines, in TextLayoutSettings s, ITextMeasurer m, Func<int, float> aspect, float scale)
    {
        bool cut = false;
        float total = 0;
        int keep = 0;
        for (; keep < lines.Count; keep++)
        {
            float h = LineHeight(lines[keep], m, scale, s.lineSpacing);
            // The first line stays even when it is taller than the rectangle, so lines[^1] below
            // always exists.
            if (keep > 0 && total + h > s.height + EPS) break;
            total += h;
        }
        if (keep < lines.Count)
        {
            lines.RemoveRange(keep, lines.Count - keep);
            cut = true;
            if (s.overflow == TextOverflow.Ellipsis) CutLine(lines[^1], s.width, true, m, scale, forceEllipsis: true);
        }
        // Lines can still be too wide without word wrap, or when a single picture or character
        // exceeds the width.
        foreach (var l in lines)
            if (l.width > s.width + EPS)
            {
                CutLine(l, s.width, s.overflow == TextOverflow.Ellipsis, m, scale, forceEllipsis: false);
                cut = true;
            }
        return cut;
    }

    private static void CutLine(Line line, float maxWidth, bool ellipsis, ITextMeasurer m, float scale, bool forceEllipsis)
    {
        // The ellipsis takes the style of the line's last piece before cutting, or the blank
        // line's size if there is none.
        var style = line.pieces.Count > 0 ? line.pieces[^1] : new Piece(TextRunKind.Text, "", line.emptySize, null, false, -1, false);
        float ellW = ellipsis ? m.MeasureWidth(ELLIPSIS, style.size * scale, style.bold) : 0f;
        if (!forceEllipsis && line.width <= maxWidth + EPS) return;
        // With a width of 100 and an ellipsis of 12, 88 is left. After pieces of 50 and 5, a word
        // with elements of 8 keeps four of them, reaching 87, and the line ends at 99.
        float room = maxWidth - ellW;
        var kept = new List<Piece>();
        float acc = 0;
        foreach (var p in line.pieces)
        {
            if (acc + p.width <= room + EPS) { kept.Add(p); acc += p.width; continue; }
            if (p.kind == TextRunKind.Text)
            {
                var e = StringInfo.GetTextElementEnumerator(p.text);
                float w = 0;
                int end = 0;
                while (e.MoveNext())
                {
                    float cw = m.MeasureWidth((string)e.Current, p.size * scale, p.bold);
                    if (acc + w + cw > room + EPS) break;
                    w += cw;
                    end = e.ElementIndex + ((string)e.Current).Length;
                }
                if (end > 0) { kept.Add(p with { text = p.text[..end], width = w }); acc += w; }
            }
            // Stops at the first piece that does not fit, so a narrower one further on cannot slip
            // in out of context. A picture is dropped whole.
            break;
        }
        // Removes spaces so that the ellipsis sits right against the last word.
        while (ellipsis && kept.Count > 0 && kept[^1].space) { acc -= kept[^1].width; kept.RemoveAt(kept.Count - 1); }
        line.pieces.Clear();
        line.pieces.AddRange(kept);
        line.width = acc;
        if (ellipsis)
        {
            line.pieces.Add(style with { kind = TextRunKind.Text, text = ELLIPSIS, space = false, sprite = -1, width = ellW });
            line.width += ellW;
        }
    }

    private static TextLayout Place(List<Line> lines, in TextLayoutSettings s, ITextMeasurer m, float scale, bool fits, bool truncated)
    {
        float total = 0, widest = 0;
        foreach (var l in lines)
        {
            // Spaces that end a line take no room when aligning it.
            while (l.pieces.Count > 0 && l.pieces[^1].space) { l.width -= l.pieces[^1].width; l.pieces.RemoveAt(l.pieces.Count - 1); }
            total += LineHeight(l, m, scale, s.lineSpacing);
            widest = MathF.Max(widest, l.width);
        }
        // The free height is negative when the text is taller than the rectangle; any anchor
        // fraction above 0 then starts it above the top edge.
        float y = (s.height - total) * s.alignment.VerticalFromTop();
        float hFrac = s.alignment.Horizontal();
        var placed = new List<PlacedRun>();
        var xs = new List<float>();
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            // A line of 120 in a width of 200 with a fraction of 0.5 starts at 40.
            float x = (s.width - l.width) * hFrac;
            xs.Add(x);
            float baseline = y + Ascent(l, m, scale);
            int i = 0;
            while (i < l.pieces.Count)
            {
                var p = l.pieces[i];
                float size = p.size * scale;
                if (p.kind == TextRunKind.Sprite)
                {
                    float em = size;
                    // Centres the picture in the line box of text its size: with a line height of
                    // 40 and a size of 32 it sits 4 below the top of that box.
                    float top = baseline - m.Ascent(size) + (m.LineHeight(size) - em) * 0.5f;
                    placed.Add(new PlacedRun(TextRunKind.Sprite, "", x, top, p.width, em, size, p.color, p.bold, p.sprite, li));
                    x += p.width;
                    i++;
                    continue;
                }
                // Neighbouring pieces of one style (words and the spaces between them) draw as one run.
                string text = p.text;
                float w = p.width;
                int j = i + 1;
                // Line breaks never enter a line, so only a picture or a change of style ends the
                // run. Its width is the sum of the piece widths, not a new measurement.
                while (j < l.pieces.Count && l.pieces[j] is { kind: TextRunKind.Text } q && q.size == p.size && q.color == p.color && q.bold == p.bold)
                {
                    text += q.text;
                    w += q.width;
                    j++;
                }
                placed.Add(new PlacedRun(TextRunKind.Text, text, x, baseline - m.Ascent(size), w, m.LineHeight(size), size, p.color, p.bold, -1, li));
                x += w;
                i = j;
            }
            y += LineHeight(l, m, scale, s.lineSpacing);
        }
        return new TextLayout { runs = placed, lineX = xs, width = widest, height = total, scale = scale, fits = fits, truncated = truncated };
    }
}
