using BoardRally.Engine.Platform;

namespace BoardRally.Desktop.Tests;

/// <summary>The UI font's metrics, read from the font file without a window.</summary>
public class FontMetricsTests
{
    private static Fonts Load(MemoryLog? log = null) => Fonts.Load(log ?? new MemoryLog());

    [Fact]
    public void DejaVu_Sans_is_found_with_its_bold_and_the_game_scripts()
    {
        var fonts = Load();
        Assert.EndsWith(Fonts.REGULAR_FILE, fonts.RegularPath);
        Assert.EndsWith(Fonts.BOLD_FILE, fonts.BoldPath);
        foreach (var cp in "AzÄßŁőЖжЁΩ€✓✗★•←→⚀⚅…−×÷".EnumerateRunes())
            Assert.Contains(cp.Value, fonts.CodePoints);
        Assert.DoesNotContain(0x23F8, fonts.CodePoints); // DejaVu has no pause sign: it would draw as '?'
    }

    [Fact]
    public void Widths_add_up_and_scale_with_the_size()
    {
        var f = Load();
        Assert.Equal(f.MeasureWidth("A", 32, false) + f.MeasureWidth("W", 32, false), f.MeasureWidth("AW", 32, false), 3);
        Assert.Equal(2 * f.MeasureWidth("Board", 20, false), f.MeasureWidth("Board", 40, false), 3);
        Assert.True(f.MeasureWidth("i", 32, false) < f.MeasureWidth("W", 32, false));
        Assert.True(f.MeasureWidth("Board", 32, true) > f.MeasureWidth("Board", 32, false));
        // A code point the font lacks takes the room of the '?' it is drawn as.
        Assert.Equal(f.MeasureWidth("?", 32, false), f.MeasureWidth("\u23F8", 32, false), 3);
        Assert.Equal(f.MeasureWidth("?", 32, false), f.MeasureWidth("😀", 32, false), 3);
    }

    [Fact]
    public void Line_metrics_come_from_the_font()
    {
        var f = Load();
        // DejaVu Sans: ascender 1901, descender -483, no line gap, 2048 units per em.
        Assert.Equal(100f * (1901 + 483) / 2048f, f.LineHeight(100), 2);
        Assert.Equal(100f * 1901 / 2048f, f.Ascent(100), 2);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_without_a_throw()
    {
        var good = File.ReadAllBytes(Load().RegularPath!);
        Assert.Null(TrueTypeMetrics.Parse(good[..100], out var problem));
        Assert.NotEmpty(problem);
        Assert.Null(TrueTypeMetrics.Parse(new byte[64], out _));
        Assert.NotNull(TrueTypeMetrics.Parse(good, out _));
    }

    [Fact]
    public void Without_any_font_the_built_in_one_is_used_and_said_so()
    {
        var log = new MemoryLog();
        var f = Fonts.Load(log, [Path.Combine(Path.GetTempPath(), "no-fonts-here-" + Guid.NewGuid().ToString("N"))]);
        Assert.True(f.IsFallback);
        Assert.Contains(log.Lines, l => l.StartsWith("warn:") && l.Contains("built-in font"));
        Assert.True(f.MeasureWidth("abc", 20, false) > 0);
    }

    // A face of printable ASCII, two Latin-1 letters and two Cyrillic ones.
    private static readonly HashSet<int> SmallFace = [.. Enumerable.Range(0x20, 0x5F), 'é', 'ü', 'Ж', 'ж'];

    public static TheoryData<string, string, string?> GrowCases => new()
    {
        // held before ("" = no atlas yet), text drawn, held after (null = the atlas stays as it is)
        { "", "Play", "ascii" },
        { "", "Zoë", "ascii" },                    // ë is not in the face: it draws as '?', which ASCII holds
        { "", "Café", "ascii é ü" },               // the whole Latin-1 block the face has comes with é
        { "ascii", "Play ?", null },
        { "ascii", "漢字 😀", null },
        { "ascii", "Жора", "ascii Ж ж" },
        { "ascii Ж ж", "ü", "ascii é ü Ж ж" },     // a new block keeps the ones held
        { "ascii é ü", "naïve é", null },
    };

    [Theory]
    [MemberData(nameof(GrowCases))]
    public void An_atlas_grows_by_the_blocks_its_texts_use(string held, string text, string? after)
    {
        static HashSet<int>? Set(string? words) => words is null ? null : [.. words.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(w => w == "ascii" ? Enumerable.Range(0x20, 0x5F) : [char.ConvertToUtf32(w, 0)])];
        var grown = GlyphBlocks.Grow(held == "" ? null : Set(held), text, SmallFace);
        if (after is null) Assert.Null(grown);
        else
        {
            Assert.NotNull(grown);
            Assert.Equal(Set(after)!.Order(), grown);
        }
    }
}
