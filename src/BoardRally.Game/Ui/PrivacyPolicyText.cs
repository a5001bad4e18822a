using System.Numerics;
using System.Reflection;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>The privacy policy as it ships with the game (an embedded text), shown in the game itself.</summary>
public sealed class PrivacyPolicyTextDialog : DialogWindow
{
    public const string TEMPLATE = "Dialogs/PrivacyPolicyTextDialog";
    public const string RESOURCE = "BoardRally.Game.App.PrivacyPolicy.txt";
    public const float BODY_HEIGHT = 620;

    public Text? text;
    public ScrollView? scroll;
    public DialogFrame? frame;

    /// <summary>A tall window gives the text more of its height.</summary>
    public const float BODY_HEIGHT_PORTRAIT = 1150;
    public Button? openButton;

    /// <summary>The policy's text; a build without it says so instead of showing nothing.</summary>
    public static string PolicyText()
    {
        using var stream = typeof(PrivacyPolicyTextDialog).Assembly.GetManifestResourceStream(RESOURCE);
        if (stream is null) return "The privacy policy is missing from this copy of the game.";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n").TrimEnd();
    }

    /// <summary>The policy's text with its first line as the heading, in the game's text tags.</summary>
    public static string Formatted(string policy)
    {
        var lines = policy.Split('\n');
        var parts = new List<string>();
        foreach (var line in lines.Skip(1).SkipWhile(l => l.Trim().Length == 0))
        {
            string t = RichText.Escape(line.TrimEnd());
            if (t.Length == 0) { parts.Add(""); continue; }
            bool heading = !t.StartsWith("- ", StringComparison.Ordinal) && !t.EndsWith('.') && t.Length < 40;
            parts.Add(heading ? "<b>" + t + "</b>" : t.StartsWith("- ", StringComparison.Ordinal) ? "•" + t[1..] : t);
        }
        return string.Join("<br>", parts).Trim();
    }

    public override void Show()
    {
        if (text != null && string.IsNullOrEmpty(text.text)) text.text = Formatted(PolicyText());
        openButton?.gameObject.SetActive(AppSettings.PrivacyPolicyUrl.Length > 0);
        base.Show();
        Layout();
    }

    public override void Layout()
    {
        if (text is null || scroll?.viewport is not { } viewport) return;
        if (frame != null)
        {
            float body = UiKit.IsPortrait(World) ? BODY_HEIGHT_PORTRAIT : BODY_HEIGHT;
            if (MathF.Abs(frame.body.sizeDelta.Y - body) > 0.5f)
            {
                frame.body.sizeDelta = new Vector2(frame.body.sizeDelta.X, body);
                frame.card.sizeDelta = new Vector2(frame.card.sizeDelta.X, DialogKit.FixedHeight(hasTitle: true) + body);
            }
        }
        UiLayout.Rebuild(World);
        float width = viewport.rect.width - 2 * Theme.GAP;
        if (MathF.Abs(width - laidOutWidth) < 0.5f) return;
        laidOutWidth = width;
        text.rectTransform.sizeDelta = new Vector2(width, text.PreferredHeightAt(width) + Theme.GAP);
    }

    private float laidOutWidth = -1;

    // The card follows the window's width (a tall window narrows it), and the text follows the card.
    protected override bool WantsUpdate => true;
    protected override void Update() => Layout();

    /// <summary>Opens the configured address; when the browser cannot be started the player is told, and the text stays.</summary>
    public void OpenInBrowser()
    {
        if (AppSettings.OpenUrl(World, AppSettings.PrivacyPolicyUrl)) return;
        GameManager.toast?.Show("The browser could not be opened: the policy is shown here.", ToastManager.DURATION_SHORT);
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "PrivacyPolicyTextDialog", PolicyText().Split('\n')[0], BODY_HEIGHT, 1300);
        var d = f.root.AddComponent<PrivacyPolicyTextDialog>();
        d.frame = f;
        var scroll = UiKit.Scroll(f.body.gameObject, "Scroll", 0);
        d.scroll = scroll;
        var text = UiKit.Label(scroll.content!.gameObject, "Text", "", Theme.SMALL, Theme.TextOnCard, TextAnchor.UpperLeft);
        text.lineSpacing = 1.1f;
        d.text = text;
        var open = DialogKit.AddButton(f, "OpenInBrowser", "Open in the browser", Theme.ButtonStyle.Neutral, d.OpenInBrowser, 440);
        d.openButton = open;
        DialogKit.AddButton(f, "Close", "Close", Theme.ButtonStyle.Primary, d.Hide);
        return f.root;
    }
}
