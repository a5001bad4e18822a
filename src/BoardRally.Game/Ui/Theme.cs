using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Ui;

/// <summary>
/// The one place for the look of every screen and dialog: palette, type sizes, spacing, shapes and timing.
/// Sizes are interface units (a 1280×720 window shows about 1920×1080 of them).
/// </summary>
public static class Theme
{
    // Palette: a deep evening blue behind warm paper cards, amber for the main action, teal for the rest.
    public static readonly Color BackgroundTop = Hex(0x24487A);
    public static readonly Color BackgroundBottom = Hex(0x0E1E38);
    public static readonly Color BackgroundPattern = Hex(0xFFFFFF, 0.035f);
    public static readonly Color Card = Hex(0xFBF6EC);
    public static readonly Color CardBorder = Hex(0xE3D6BE);
    public static readonly Color CardInset = Hex(0xF1E8D6);
    public static readonly Color Scrim = Hex(0x07101E, 0.62f);
    public static readonly Color Primary = Hex(0xF4A531);
    public static readonly Color PrimaryText = Hex(0x3A2406);
    public static readonly Color Secondary = Hex(0x2E9C94);
    public static readonly Color SecondaryText = Hex(0xFFFFFF);
    public static readonly Color Neutral = Hex(0xE6DCCB);
    public static readonly Color NeutralText = Hex(0x33302B);
    public static readonly Color Danger = Hex(0xD9534A);
    public static readonly Color DangerText = Hex(0xFFFFFF);
    public static readonly Color TextOnCard = Hex(0x2C2A27);
    public static readonly Color MutedOnCard = Hex(0x7A7268);
    public static readonly Color TextOnDark = Hex(0xFFFFFF);
    public static readonly Color MutedOnDark = Hex(0xC6D3E6);
    public static readonly Color Accent = Hex(0xFFD45C);
    public static readonly Color Focus = Hex(0x43B5FF);
    public static readonly Color Selected = Hex(0x6CCB5F);
    public static readonly Color ToastBack = Hex(0x1B2233, 0.94f);

    // The switch look of the option lists: the game's own green and red.
    public static readonly Color SwitchOn = new(0.5529412f, 1f, 0.64705884f);
    public static readonly Color SwitchOff = new(1f, 0.5803922f, 0.5803922f);
    public static readonly Color SeatCountSelected = Hex(0x8DFFA5);

    // Type sizes.
    public const float TITLE = 76;
    public const float HEADING = 54;
    public const float BODY = 40;
    public const float SMALL = 32;
    public const float CAPTION = 26;

    // Spacing and shapes.
    public const float GAP_S = 12;
    public const float GAP = 24;
    public const float GAP_L = 48;
    public const float RADIUS = 26;
    public const float RADIUS_S = 14;
    public const float BUTTON_HEIGHT = 110;
    public const float ROW_HEIGHT = 104;
    public const float OUTLINE = 3;
    public const float FOCUS_OUTLINE = 6;

    // Drawing layers.
    public const int SORT_MENU = 0;
    public const int SORT_MATCH_UI = 5;
    public const int SORT_DIALOGS = 20;
    public const int SORT_TOASTS = 100;

    // Motion: seconds.
    public const float FADE_TIME = 0.14f;
    public const float POP_TIME = 0.16f;
    public const float HOVER_SCALE = 1.035f;
    public const float PRESS_SCALE = 0.965f;

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Black or white, whichever reads better on the colour.</summary>
    public static Color ReadableOn(Color background) => background.Luminance > 0.45f ? TextOnCard : TextOnDark;

    public enum ButtonStyle { Primary, Secondary, Neutral, Danger, Ghost }

    public static (Color back, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Primary, PrimaryText),
        ButtonStyle.Secondary => (Secondary, SecondaryText),
        ButtonStyle.Danger => (Danger, DangerText),
        ButtonStyle.Ghost => (Hex(0xFFFFFF, 0.12f), TextOnDark),
        _ => (Neutral, NeutralText),
    };
}
