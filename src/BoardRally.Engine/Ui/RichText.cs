/*
 * Turns a tagged string into a flat list of styled runs in one left-to-right scan. Parse collects
 * plain characters in a buffer on State, and TryTag cuts out a bracketed candidate that
 * State.Apply accepts or refuses. An accepted tag changes the current style or adds a break or
 * picture; a refused one is read again as ordinary characters. Buffered text takes the style in
 * force when it is flushed, so a flush has to come before each style change.
 */
using BoardRally.Engine.Scenes;
using System.Globalization;
using System.Text;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Ui;

public enum TextRunKind { Text, Sprite, LineBreak }

/// <summary>
/// A piece of styled text, an inline picture or a line break. <see cref="color"/> is null where the
/// text's own colour applies; <see cref="size"/> is absolute (units).
/// </summary>
public readonly record struct TextRun(TextRunKind kind, string text, float size, Color? color, bool bold, int sprite = -1)
{
    public static TextRun Break(float size) => new(TextRunKind.LineBreak, "", size, null, false);
}

/// <summary>
/// The inline tags of the game's texts: <c>&lt;br&gt;</c>, <c>&lt;size=N&gt;</c> (also N%),
/// <c>&lt;sprite=N&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name, <c>&lt;b&gt;</c>, their closing
/// tags, and <c>&lt;noparse&gt;</c>. Anything that is not a well-formed known tag (unknown names, bad values,
/// a closing tag with nothing open, an unterminated bracket) stays in the text as typed. Parsing never throws.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Longest content allowed between the brackets; it bounds the search for '&gt;' so a stray
    /// '&lt;' does not scan the whole text.
    /// </summary>
    private const int MAX_TAG_LENGTH = 64;
    private const float MAX_SIZE = 1000f;

    public static List<TextRun> Parse(string? text, float baseSize, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var st = new State(runs, baseSize);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // When Apply refuses, only the '<' is added as text and scanning resumes at the next
            // character, so Apply must leave the state untouched whenever it returns false.
            if (c == '<' && richText && TryTag(text, i, out int end, out var tag) && st.Apply(tag))
            {
                i = end + 1;
                continue;
            }
            if (c == '\n' || c == '\r')
            {
                st.Flush();
                runs.Add(TextRun.Break(st.Size));
                // A "\r\n" pair counts as one break, while a lone '\r' or '\n' is a break of its
                // own.
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            st.sb.Append(c);
            i++;
        }
        // Writes the text after the last tag or break; tags still open at the end simply run out
        // here.
        st.Flush();
        return runs;
    }

    /// <summary>The text without its tags (line breaks as '\n', pictures dropped).</summary>
    public static string ToPlainText(IEnumerable<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
            if (r.kind == TextRunKind.Text) sb.Append(r.text);
            else if (r.kind == TextRunKind.LineBreak) sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Makes text from outside (a player's nickname) show literally inside a tagged text.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    private static bool TryTag(string text, int open, out int end, out string tag)
    {
        end = -1;
        tag = "";
        // The extra 2 covers both brackets, so a 64-character tag with its '>' at open + 65 is
        // still found.
        int limit = Math.Min(text.Length, open + MAX_TAG_LENGTH + 2);
        for (int j = open + 1; j < limit; j++)
        {
            char c = text[j];
            if (c == '>') { end = j; tag = text.Substring(open + 1, j - open - 1); return tag.Length > 0; }
            // Stopping at a second '<' lets "<<b>" show the first bracket and still read the bold
            // tag. Escape relies on this too, as its inner '<' is directly followed by the closing
            // tag.
            if (c == '<' || c == '\n' || c == '\r') return false;
        }
        return false;
    }

    private sealed class State(List<TextRun> runs, float baseSize)
    {
        public readonly StringBuilder sb = new();
        private readonly Stack<float> sizes = new();
        private readonly Stack<Color> colors = new();
        /// <summary>
        /// A count rather than a flag, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is
        /// still bold.
        /// </summary>
        private int bold;
        private bool noparse;

        public float Size => sizes.Count > 0 ? sizes.Peek() : baseSize;
        private Color? CurrentColor => colors.Count > 0 ? colors.Peek() : null;

        public void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(TextRunKind.Text, sb.ToString(), Size, CurrentColor, bold > 0);
            sb.Clear();
            // Joins neighbours of equal style: "a<b></b>b" is flushed in two parts but ends up as
            // the single run "ab".
            if (runs.Count > 0 && runs[^1] is { kind: TextRunKind.Text } prev
                && prev.size == run.size && prev.color == run.color && prev.bold == run.bold)
                runs[^1] = prev with { text = prev.text + run.text };
            else
                runs.Add(run);
        }

        /// <summary>Applies a known, well-formed tag; false leaves it to be shown as text.</summary>
        public bool Apply(string tag)
        {
            var t = tag.Trim();
            if (noparse)
            {
                // Inside noparse only its closing tag has any effect; line breaks in the text are
                // still split, because Parse handles them itself.
                if (!t.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) return false;
                noparse = false;
                return true;
            }
            string name = t, value = "";
            int eq = t.IndexOf('=');
            if (eq >= 0) { name = t[..eq]; value = Unquote(t[(eq + 1)..]); }
            name = name.ToLowerInvariant();
            // Refuses an empty name, as in "<=5>", and a space before the equals sign, as in
            // "<size =20>".
            if (eq >= 0 && (name.Length == 0 || name.Trim() != name)) return false;

            switch (name)
            {
                case "br" or "br/" or "br /" when eq < 0:
                    Flush();
                    runs.Add(TextRun.Break(Size));
                    return true;
                case "noparse" when eq < 0:
                    // No flush is needed, since noparse leaves the style as it was.
                    noparse = true;
                    return true;
                case "b" when eq < 0:
                    Flush(); bold++; return true;
                case "/b" when eq < 0:
                    // A closing tag with nothing open is refused before the flush and therefore
                    // shows as typed.
                    if (bold == 0) return false;
                    Flush(); bold--; return true;
                case "size" when eq >= 0:
                    if (!TryParseSize(value, out float size)) return false;
                    Flush(); sizes.Push(size); return true;
                case "/size" when eq < 0:
                    if (sizes.Count == 0) return false;
                    Flush(); sizes.Pop(); return true;
                case "color" or "colour" when eq >= 0:
                    if (!Color.TryParse(value, out var color)) return false;
                    Flush(); colors.Push(color); return true;
                case "/color" or "/colour" when eq < 0:
                    if (colors.Count == 0) return false;
                    Flush(); colors.Pop(); return true;
                case "sprite" when eq >= 0:
                    // Accepts plain digits only, so a sign, a space or a number too large for int
                    // leaves the tag as text. The index is not checked against any set of
                    // pictures.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
                    Flush();
                    runs.Add(new TextRun(TextRunKind.Sprite, "", Size, CurrentColor, bold > 0, index));
                    return true;
                default:
                    return false;
            }
        }

        private bool TryParseSize(string v, out float size)
        {
            size = 0;
            bool percent = v.EndsWith('%');
            var number = percent ? v[..^1] : v.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? v[..^2] : v;
            if (!float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float n)) return false;
            // A percentage applies to the size in force, not to the base size: with base 20,
            // "<size=50%>" gives 10 and another one nested in it gives 5.
            size = percent ? Size * n / 100f : n;
            // Zero and anything above MAX_SIZE are refused, also when a percentage produced them.
            return size > 0 && size <= MAX_SIZE && float.IsFinite(size);
        }

        /// <summary>
        /// Strips one matching pair of quotes; a lone or mixed quote stays in the value.
        /// </summary>
        private static string Unquote(string v) =>
            v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;
    }
}
