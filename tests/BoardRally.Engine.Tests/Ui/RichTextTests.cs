/*
 * Checks how RichText.Parse turns marked-up text into styled runs, and that Escape and ToPlainText
 * agree with it. Well-formed input goes through Describe, which flattens the runs into one string
 * so that a single comparison covers text, size, colour and weight. Malformed and escaped input is
 * instead turned back by ToPlainText and must read as it was typed. The random case uses a fixed
 * seed, so an input that fails will fail again on the next run.
 */
using System.Globalization;
using System.Text;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class RichTextTests
{
    // [text|size|colour|b] for text, {sprite|size} for a picture, / for a line break.
    private static string Describe(IEnumerable<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            switch (r.kind)
            {
                case TextRunKind.LineBreak: sb.Append('/'); break;
                // The invariant culture keeps a decimal point in sizes, so the expected strings
                // match whatever the machine's locale is.
                case TextRunKind.Sprite: sb.Append('{').Append(r.sprite).Append('|').Append(r.size.ToString(CultureInfo.InvariantCulture)).Append('}'); break;
                default:
                    sb.Append('[').Append(r.text).Append('|').Append(r.size.ToString(CultureInfo.InvariantCulture));
                    // A run with no colour tag around it has a null colour, and the part is left
                    // out rather than shown as a default.
                    if (r.color is { } c) sb.Append('|').Append(c.ToHex());
                    if (r.bold) sb.Append("|b");
                    sb.Append(']');
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The base size is 32, so 50% gives 16. Tags need not nest: in the red case &lt;/b&gt; ends
    /// the bold before y, while the colour lasts until &lt;/color&gt;. A tag left open holds to the
    /// end of the text.
    /// </summary>
    [Theory]
    [InlineData("Hello", "[Hello|32]")]
    [InlineData("a<br>b", "[a|32]/[b|32]")]
    [InlineData("a<BR/>b\nc", "[a|32]/[b|32]/[c|32]")]
    [InlineData("<size=24>x</size>y", "[x|24][y|32]")]
    [InlineData("<size=50%>h</size>", "[h|16]")]
    [InlineData("<sprite=3>500", "{3|32}[500|32]")]
    [InlineData("<color=#FF0000>r</color>g", "[r|32|#FF0000FF][g|32]")]
    [InlineData("<color=\"orange\">o</color>", "[o|32|#FFA600FF]")]
    [InlineData("<b>bold</b> plain", "[bold|32|b][ plain|32]")]
    [InlineData("<size=24><color=#00FF00>g<b>b</b></color>s</size>", "[g|24|#00FF00FF][b|24|#00FF00FF|b][s|24]")]
    [InlineData("<b><color=red>x</b>y</color>z", "[x|32|#FF0000FF|b][y|32|#FF0000FF][z|32]")]
    [InlineData("<size=40>open to the end", "[open to the end|40]")]
    [InlineData("Nick<br><size=32>(Disconnected)</size>", "[Nick|32]/[(Disconnected)|32]")]
    [InlineData("Give <sprite=1>500<br>Play for <sprite=2>1600 +<sprite=4>",
        "[Give |32]{1|32}[500|32]/[Play for |32]{2|32}[1600 +|32]{4|32}")]
    [InlineData("<size=20>a<sprite=0></size>", "[a|20]{0|20}")]
    [InlineData("<<b>b</b>", "[<|32][b|32|b]")]
    public void Tags_become_styled_runs(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, 32f)));
    }

    /// <summary>
    /// A tag counts only if the whole of it is valid, so spaces around '=', a size of zero or
    /// below, a size of 99999, a five-digit colour and a closing tag with nothing open all stay as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<size=abc>x")]
    [InlineData("<size=0>x")]
    [InlineData("<size=-5>x")]
    [InlineData("<size = 12>x")]
    [InlineData("<size=99999>x")]
    [InlineData("<sprite=-1>")]
    [InlineData("<sprite=>")]
    [InlineData("<sprite=1.5>")]
    [InlineData("<color=#GG0000>x")]
    [InlineData("<color=#FF000>x")]
    [InlineData("<color=>x")]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("a < b and c > d")]
    [InlineData("x</b>")]
    [InlineData("</size></color>")]
    [InlineData("<size=24")]
    [InlineData("<>")]
    [InlineData("<br x>")]
    [InlineData("<b=1>")]
    [InlineData("<")]
    [InlineData("text <size=")]
    public void Malformed_tags_show_as_typed(string text)
    {
        var runs = RichText.Parse(text, 32f);
        Assert.Equal(text, RichText.ToPlainText(runs));
        // The plain text alone could hide a tag that was half obeyed, so kind and weight are
        // checked too.
        Assert.All(runs, r => Assert.Equal(TextRunKind.Text, r.kind));
        Assert.All(runs, r => Assert.False(r.bold));
    }

    [Fact]
    public void Random_tag_soup_never_throws_and_keeps_every_untagged_character()
    {
        // The alphabet is made of tag punctuation and the letters of the tag names, so random
        // strings often come close to real tags. The newline tests breaks, which ToPlainText must
        // give back as newlines.
        const string ALPHABET = "<>/=#%\"' bsizecolrpnoage0123456789FAx\n";
        var rng = new Random(7);
        for (int n = 0; n < 3000; n++)
        {
            var chars = new char[rng.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = ALPHABET[rng.Next(ALPHABET.Length)];
            var text = new string(chars);
            var runs = RichText.Parse(text, 30f);
            Assert.All(runs, r => Assert.True(r.size > 0 && float.IsFinite(r.size)));
            // Without any '<' nothing can be a tag.
            if (!text.Contains('<')) Assert.Equal(text.Replace("\r", ""), RichText.ToPlainText(runs));
        }
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<size=200>huge")]
    [InlineData("a</noparse><sprite=1>")]
    [InlineData("<<<>>>")]
    public void Escaped_text_shows_literally(string nickname)
    {
        // The escaped name sits inside a size tag of 24. If any of its characters worked as
        // markup, the size, a sprite or bold would show it, and the outer tag must still apply to
        // the whole name.
        var runs = RichText.Parse("<size=24>" + RichText.Escape(nickname) + "</size>", 32f);
        Assert.Equal(nickname, RichText.ToPlainText(runs));
        Assert.All(runs, r => Assert.Equal(24f, r.size));
        Assert.DoesNotContain(runs, r => r.kind == TextRunKind.Sprite || r.bold);
    }

    [Fact]
    public void Rich_text_off_keeps_tags_literal()
    {
        var runs = RichText.Parse("<b>x</b>", 32f, richText: false);
        Assert.Equal("[<b>x</b>|32]", Describe(runs));
    }
}
