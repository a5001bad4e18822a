using BoardRally.Engine.Scenes;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Ui;

/// <summary>
/// A label. With <see cref="richText"/> on, the inline tags of <see cref="RichText"/> apply.
/// Layout (lines, best fit, truncation) happens here, headlessly, through the world's <see cref="ITextMeasurer"/>;
/// the renderer only draws <see cref="GetLayout"/>.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false; // labels let the pointer through to their button or the board

    public string text = "";
    public float fontSize = 32f;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;

    /// <summary>Shrinks the text (down to <see cref="minFontSize"/>) until it fits the rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 10f;
    public float lineSpacing = 1f;
    public bool richText = true;

    /// <summary>Pictures for <c>&lt;sprite=N&gt;</c>; falls back to the world's <see cref="SpriteAsset"/> service.</summary>
    public SpriteAsset? spriteAsset;

    private readonly Dictionary<LayoutKey, TextLayout> layouts = new();
    private string? parsedText;
    private float parsedSize;
    private bool parsedRich;
    private List<TextRun>? parsedRuns;

    public SpriteAsset? Sprites => spriteAsset ?? World.GetService<SpriteAsset>();

    public ITextMeasurer Measurer => World.GetService<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (parsedRuns is null || !string.Equals(parsedText, text, StringComparison.Ordinal) || parsedSize != fontSize || parsedRich != richText)
            {
                parsedRuns = RichText.Parse(text, fontSize, richText);
                parsedText = text;
                parsedSize = fontSize;
                parsedRich = richText;
            }
            return parsedRuns;
        }
    }

    /// <summary>The text laid out in the current rectangle (cached until something that matters changes).</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        return LayoutFor(r.width, r.height, wordWrap, overflow, bestFit);
    }

    /// <summary>Width of the text on one line at its font size, in units.</summary>
    public float preferredWidth => LayoutFor(float.MaxValue / 4, float.MaxValue / 4, false, TextOverflow.Overflow, false).width;

    /// <summary>Height of the text wrapped at the current width (or on one line without wrap), in units.</summary>
    public float preferredHeight => LayoutFor(rectTransform.rect.width, float.MaxValue / 4, wordWrap, TextOverflow.Overflow, false).height;

    /// <summary>Height of the text wrapped at a given width, in units.</summary>
    public float PreferredHeightAt(float width) => LayoutFor(width, float.MaxValue / 4, wordWrap, TextOverflow.Overflow, false).height;

    /// <summary>The colour the renderer uses for a run: the tag colour or this colour, tinted by the widget state.</summary>
    public Color RunColor(Color? tagColor) => (tagColor ?? color) * stateTint;

    private TextLayout LayoutFor(float w, float h, bool wrap, TextOverflow of, bool fit)
    {
        var settings = new TextLayoutSettings(w, h, fontSize, alignment, wrap, of, fit, minFontSize, lineSpacing);
        var measurer = Measurer;
        var sprites = Sprites;
        var runs = Runs;
        var key = new LayoutKey(runs, settings, measurer, sprites, sprites?.sprites.Count ?? 0);
        if (layouts.TryGetValue(key, out var layout)) return layout;
        if (layouts.Count >= 8) layouts.Clear(); // drawn, preferred width and preferred height: a few at a time
        layout = TextLayout.Build(runs, settings, measurer, sprites is null ? null : sprites.Aspect);
        layouts[key] = layout;
        return layout;
    }

    private readonly record struct LayoutKey(object runs, TextLayoutSettings settings, ITextMeasurer measurer, SpriteAsset? sprites, int spriteCount);
}
