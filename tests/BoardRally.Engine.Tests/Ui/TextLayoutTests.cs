/*
 * Checks TextLayout.Build, which places parsed runs in a rectangle by wrapping, aligning,
 * shrinking or cutting them. Lay parses the text and builds the layout with the same base size,
 * and Lines rebuilds the text of each line from the runs so that breaks can be compared as
 * strings. The headless measurer gives fixed widths, so expected positions can be worked out by
 * hand. The last test goes through a label instead and checks when its layout is reused.
 */
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

/// <summary>Layout with the headless metrics: at size 10, 'a' is 6 wide, a space 3, a line 12 high (ascent 9.5).</summary>
public class TextLayoutTests
{
    private static readonly ITextMeasurer M = HeadlessTextMeasurer.Instance;

    private static TextLayout Lay(string text, float w, float h, float size = 10f, TextAnchor align = TextAnchor.UpperLeft,
        bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, bool bestFit = false, float minSize = 1f, Func<int, float>? aspect = null)
        => TextLayout.Build(RichText.Parse(text, size), new TextLayoutSettings(w, h, size, align, wrap, overflow, bestFit, minSize), M, aspect);

    /// <summary>
    /// Lines are counted from lineCount and not from the runs, so a blank line, which has no run of
    /// its own, still appears as an empty string.
    /// </summary>
    private static string[] Lines(TextLayout l) =>
        Enumerable.Range(0, l.lineCount).Select(i => string.Concat(l.runs.Where(r => r.line == i).Select(r => r.kind == TextRunKind.Sprite ? "#" : r.text))).ToArray();

    /// <summary>
    /// Three a's are 18 wide, so two words with a space take 18 + 3 + 18 = 39. In a width of 25
    /// four letters (24) fit and a fifth (30) does not.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaa bbb", "ccc" })]     // 39 fits, 60 does not
    [InlineData("aaa bbb ccc", 38f, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaaaaaaaaa", 25f, new[] { "aaaa", "aaaa", "aa" })]   // a word wider than the line breaks between letters
    [InlineData("aaa  bbb", 20f, new[] { "aaa", "bbb" })]              // spaces at a wrap vanish
    [InlineData("a<br><br>b", 100f, new[] { "a", "", "b" })]
    [InlineData("<sprite=0>500 <sprite=1>600", 40f, new[] { "#500", "#600" })] // a picture sticks to its word
    public void Words_wrap_at_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, 1000f)));
    }

    /// <summary>
    /// The free space is 100 - 12 = 88 across and 50 - 12 = 38 down; centring takes half of each,
    /// 44 and 19. Here y is measured down from the top.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 44f, 19f)]
    [InlineData(TextAnchor.LowerRight, 88f, 38f)]
    [InlineData(TextAnchor.MiddleRight, 88f, 19f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float x, float y)
    {
        var l = Lay("aa", 100f, 50f, align: align); // 12 wide, 12 high
        Assert.Equal(x, l.runs[0].x, 3);
        Assert.Equal(y, l.runs[0].y, 3);
    }

    [Fact]
    public void Each_line_aligns_on_its_own()
    {
        var l = Lay("aaaa<br>aa", 100f, 100f, align: TextAnchor.UpperCenter);
        Assert.Equal((100 - 24) / 2f, l.lineX[0], 3);
        Assert.Equal((100 - 12) / 2f, l.lineX[1], 3);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_line_takes_the_tallest()
    {
        var l = Lay("a<size=20>b</size>c", 500f, 100f);
        Assert.Equal(1, l.lineCount);
        Assert.Equal(24f, l.height, 3);
        // Distinct compares floats exactly, so y plus ascent must come out identical for the three
        // runs, not merely close.
        var baselines = l.runs.Select(r => r.y + M.Ascent(r.size)).Distinct().ToArray();
        Assert.Single(baselines);
    }

    [Fact]
    public void Inline_pictures_take_the_width_of_their_aspect()
    {
        var l = Lay("<sprite=0>x", 500f, 100f, aspect: i => 2f);
        Assert.Equal(TextRunKind.Sprite, l.runs[0].kind);
        // The picture is as high as the text size, 10, and an aspect of 2 makes it 20 wide, so the
        // x after it starts at 20.
        Assert.Equal(20f, l.runs[0].width, 3);
        Assert.Equal(20f, l.runs[1].x, 3);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var l = Lay("aaaaaaaaaa", 120f, 100f, size: 40f, wrap: false, bestFit: true); // 240 wide at 40
        Assert.True(l.fits);
        // The exact answer is 120 / 240 = 0.5. The result may fall slightly short of it but must
        // not go over, or the text would be too wide.
        Assert.InRange(l.scale, 0.49f, 0.5f);
        Assert.True(l.width <= 120.01f);

        // At size 20 this wraps to two lines of 24, 48 in a height of 30, so here it is the height
        // that forces the shrinking.
        var wrapped = Lay("aaa bbb ccc ddd", 100f, 30f, size: 20f, bestFit: true);
        Assert.True(wrapped.fits);
        Assert.True(wrapped.height <= 30.01f);
    }

    [Fact]
    public void Best_fit_stops_at_the_minimum_size()
    {
        var l = Lay("abcdefghij", 120f, 100f, size: 40f, wrap: false, bestFit: true, minSize: 30f);
        Assert.False(l.fits);
        // 30 / 40 = 0.75 is the smallest scale allowed; the text is still too wide there, so fits
        // stays false.
        Assert.Equal(0.75f, l.scale, 3);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size_under_best_fit()
    {
        Assert.Equal(1f, Lay("ab", 100f, 100f, bestFit: true).scale);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_rectangle_and_ellipsis_marks_the_cut()
    {
        // Two lines take 24 of the 25 available; a third would end at 36 and is dropped whole.
        var cut = Lay("aaa<br>bbb<br>ccc", 100f, 25f, overflow: TextOverflow.Truncate);
        Assert.Equal(["aaa", "bbb"], Lines(cut));
        Assert.True(cut.truncated);

        var ell = Lay("aaa<br>bbb<br>ccc", 100f, 25f, overflow: TextOverflow.Ellipsis);
        Assert.Equal(["aaa", "bbb…"], Lines(ell));

        Assert.False(Lay("aaa", 100f, 25f, overflow: TextOverflow.Truncate).truncated);
    }

    [Fact]
    public void Without_wrap_a_long_line_is_cut_at_the_right_edge()
    {
        var cut = Lay("abcdefghij", 40f, 20f, wrap: false, overflow: TextOverflow.Truncate);
        Assert.True(cut.width <= 40f);
        // The first argument is the expected start, so what was kept must be a prefix of the text.
        Assert.StartsWith(Lines(cut)[0], "abcdefghij");

        var ell = Lay("aaa bbbbbbbb", 40f, 20f, wrap: false, overflow: TextOverflow.Ellipsis);
        Assert.EndsWith(TextLayout.ELLIPSIS, Lines(ell)[0]);
        // The ellipsis counts towards the width, so letters must give way to make room for it.
        Assert.True(ell.width <= 40.01f);
    }

    [Fact]
    public void Overflow_lets_the_text_run_past_the_rectangle()
    {
        var l = Lay("abcdefghij", 40f, 5f, wrap: false);
        Assert.Equal("abcdefghij", Lines(l)[0]);
        // Fits reports that the rectangle is too small, while truncated reports lost text. In
        // overflow mode nothing is lost, so only the first shows the problem.
        Assert.False(l.fits);
        Assert.False(l.truncated);
    }

    [Fact]
    public void Empty_text_has_no_lines()
    {
        var l = Lay("", 100f, 100f);
        // Without runs there is no line at all, unlike the blank line between two breaks.
        Assert.Equal(0, l.lineCount);
        Assert.Equal(0f, l.height);
    }

    [Fact]
    public void A_label_given_the_same_words_anew_keeps_its_layout_and_new_words_get_a_new_one()
    {
        // Labels rewritten every frame with the same words (built strings) must not be laid out every frame.
        var ui = new UiFixture();
        var label = UiFactory.CreateText(ui.Root, "Label", "Bob threw 4", 20f, new System.Numerics.Vector2(300, 40));
        var first = label.GetLayout();
        // This makes a new string object with equal content, so the label has to compare by value
        // to keep its layout.
        label.text = string.Concat("Bob threw ", 4.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Same(first, label.GetLayout());
        label.text = "Bob threw 5";
        Assert.NotSame(first, label.GetLayout());
    }
}
