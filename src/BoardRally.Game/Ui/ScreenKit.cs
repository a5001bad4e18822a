/*
 * Assembles a screen's shell from UiKit widgets. Root makes the container, and BackButton and
 * Title add children anchored to its top edge, so their negative Y constants measure downward from
 * there. No state is kept between calls.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>The common frame of the full-size screens: a back button in the top bar and a title below it.</summary>
public static class ScreenKit
{
    public const float TOP_BAR_Y = -80;
    public const float TITLE_Y = -230;
    /// <summary>
    /// Read as a distance from the top, this leaves 15 units below the default title box, which
    /// ends at 230 + 110 / 2 = 285.
    /// </summary>
    public const float CONTENT_TOP = 300;

    public static SceneObject Root(SceneObject parent, string name)
    {
        var rt = UiKit.Fill(parent, name);
        // Switched off before FadeIn is added, so the fade runs when the screen is activated, not
        // while it is being built.
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<FadeIn>();
        return rt.gameObject;
    }

    public static Button BackButton(SceneObject screen, Action onBack)
    {
        var b = UiKit.Button(screen, "BackButton", "‹  Back", new Vector2(230, 90), Theme.ButtonStyle.Ghost, Theme.BODY);
        // The pivot is the middle of the left edge: the button starts 48 units in and spans 35 to
        // 125 units below the top.
        b.rectTransform.Place(new Vector2(0, 1), new Vector2(230, 90), new Vector2(Theme.GAP_L, TOP_BAR_Y), new Vector2(0, 0.5f));
        b.onClick.AddListener(onBack);
        return b;
    }

    public static Text Title(SceneObject screen, string text, float y = TITLE_Y)
    {
        var t = UiKit.Label(screen, "Title", text, Theme.TITLE, Theme.TextOnDark, bold: true);
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        // A long title stays on one line and shrinks from 76 to no less than 54.
        t.wordWrap = false;
        t.bestFit = true;
        t.minFontSize = Theme.HEADING;
        return t;
    }
}
