using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// What the nearby screens share: the names the player sees for the two links, device rows and device
/// buttons, the waiting spinner and the list dialogs' frame.
/// </summary>
public static class NearbyKit
{
    // The desktop links both run over this computer's network; the player knows them by how a game forms.
    public const string DIRECT_LINK = "Direct link";
    public const string GROUP_LINK = "Group link";

    public const string ROW_NAME = "Name";
    public const string ROW_SPINNER = "SpinnerImage";
    public const string ROW_SUCCESS = "SuccessImage";
    public const string ROW_WARNING = "WarningImage";
    public const string ROW_APP_VERSION = "AppVersion";
    public const string YOU = "You";
    public const float ROW_HEIGHT = 100;
    public const float LIST_WIDTH = 880;

    public static readonly Color Warning = Theme.Hex(0xC9631C);

    /// <summary>Where the links reach today, as the player's options have it.</summary>
    public static bool LocalNetworkAllowed => Prefs.Load(MultiplayerManager.LOCAL_NETWORK_KEY, false);

    public static string ScopeLine => LocalNetworkAllowed
        ? "Games are seen by every computer on this network."
        : "Games stay on this computer. To play with other computers, switch on \"Play over the local network\" in the options.";

    /// <summary>A device row: its name, a waiting spinner, and the success or warning mark of the version check.</summary>
    public static SceneObject DeviceRow(SceneObject parent, string name)
    {
        var row = UiKit.Box(parent, "DeviceRow", Theme.CardInset, Theme.RADIUS_S);
        UiKit.Size(row, LIST_WIDTH, ROW_HEIGHT);
        var label = UiKit.Label(row.gameObject, ROW_NAME, RichText.Escape(name), Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        label.rectTransform.Stretch(Theme.GAP, 10, 140, 10);
        label.wordWrap = false;
        label.bestFit = true;
        label.minFontSize = Theme.CAPTION;
        var version = UiKit.Label(row.gameObject, ROW_APP_VERSION, "Needs the same version of the game", Theme.CAPTION, Warning, TextAnchor.LowerLeft);
        version.rectTransform.Stretch(Theme.GAP, 6, 140, 56);
        version.gameObject.SetActive(false);
        var spinner = UiKit.Label(row.gameObject, ROW_SPINNER, "", Theme.SMALL, Theme.Secondary, bold: true);
        spinner.gameObject.AddComponent<Spinner>();
        PlaceMark(spinner.rectTransform);
        var success = UiKit.Label(row.gameObject, ROW_SUCCESS, "✓", Theme.HEADING, Theme.Selected, bold: true);
        PlaceMark(success.rectTransform);
        success.gameObject.SetActive(false);
        var warning = UiKit.Label(row.gameObject, ROW_WARNING, "⚠", Theme.HEADING, Warning, bold: true);
        PlaceMark(warning.rectTransform);
        warning.gameObject.SetActive(false);
        return row.gameObject;
    }

    private static void PlaceMark(RectTransform rt) => rt.Place(new Vector2(1, 0.5f), new Vector2(120, 80), new Vector2(-Theme.GAP_S, 0), new Vector2(1, 0.5f));

    /// <summary>The version check's mark on a row (success, or the warning with its line); its spinner stops.</summary>
    public static void Mark(SceneObject row, bool warning)
    {
        row.Find(ROW_SPINNER)?.SetActive(false);
        row.Find(ROW_SUCCESS)?.SetActive(!warning);
        row.Find(ROW_WARNING)?.SetActive(warning);
        row.Find(ROW_APP_VERSION)?.SetActive(warning);
        if (row.Find(ROW_NAME)?.GetComponent<Text>() is { } name)
            name.rectTransform.Stretch(Theme.GAP, warning ? 40 : 10, 140, 10);
    }

    /// <summary>A pressable device in a scan list: its name (child 0), the connecting spinner (1) and the idle mark (2).</summary>
    public static Button DeviceButton(SceneObject parent, string name, string deviceName, Action onClick)
    {
        var b = UiKit.Button(parent, name, RichText.Escape(deviceName), new Vector2(LIST_WIDTH, ROW_HEIGHT), Theme.ButtonStyle.Neutral, Theme.BODY);
        UiKit.Size(b, LIST_WIDTH, ROW_HEIGHT);
        if (b.gameObject.Find("Text")?.GetComponent<Text>() is { } t)
        {
            t.alignment = TextAnchor.MiddleLeft;
            t.rectTransform.Stretch(Theme.GAP, 6, 160, 6);
        }
        var connecting = UiKit.Label(b.gameObject, "Connecting", "", Theme.SMALL, Theme.Secondary, bold: true);
        connecting.gameObject.AddComponent<Spinner>();
        PlaceMark(connecting.rectTransform);
        connecting.gameObject.SetActive(false);
        var idle = UiKit.Label(b.gameObject, "Idle", "Join ›", Theme.SMALL, Theme.Secondary, bold: true);
        PlaceMark(idle.rectTransform);
        b.onClick.AddListener(onClick);
        return b;
    }

    public static void SetConnecting(Button b, bool connecting)
    {
        if (b.gameObject.ChildCount < 3) return;
        b.gameObject.GetChild(1).SetActive(connecting);
        b.gameObject.GetChild(2).SetActive(!connecting);
    }

    /// <summary>A dialog frame whose body is a hint line over a scrolling list.</summary>
    public static (DialogFrame frame, Text hint, ScrollView list) ListFrame(World w, SceneObject? parent, string name, string title)
    {
        var f = DialogKit.Frame(w, parent, name, title, 500, 1000);
        var hint = UiKit.Label(f.body.gameObject, "Hint", "", Theme.CAPTION + 2, Theme.MutedOnCard);
        hint.rectTransform.anchorMin = new Vector2(0, 1);
        hint.rectTransform.anchorMax = new Vector2(1, 1);
        hint.rectTransform.pivot = new Vector2(0.5f, 1);
        hint.rectTransform.sizeDelta = new Vector2(0, 70);
        hint.rectTransform.anchoredPosition = Vector2.Zero;
        hint.bestFit = true;
        hint.minFontSize = 18;
        var area = UiKit.Rect(f.body.gameObject, "ListArea");
        area.Stretch(0, 0, 0, 80);
        var back = UiKit.Box(area.gameObject, "Back", Theme.Hex(0xF4EDE0), Theme.RADIUS_S);
        back.rectTransform.Stretch();
        var scroll = UiKit.Scroll(area.gameObject, "List", Theme.GAP_S);
        if (scroll.content!.GetComponent<VerticalLayoutGroup>() is { } v) v.padding = new Padding(0, 0, (int)Theme.GAP_S, (int)Theme.GAP_S);
        return (f, hint, scroll);
    }

    /// <summary>Gives a dialog's card room for a list of at least <paramref name="listHeight"/> units, within the window.</summary>
    public static void SizeBody(RectTransform card, RectTransform body, float listHeight, float extra = 80)
    {
        float bodyHeight = listHeight + extra;
        var window = card.gameObject.Parent?.GetComponent<RectTransform>()?.rect.size.Y ?? 1080;
        float max = window - 80 - DialogKit.FixedHeight(true);
        bodyHeight = MathF.Min(bodyHeight, max);
        card.sizeDelta = new Vector2(card.sizeDelta.X, DialogKit.FixedHeight(true) + bodyHeight);
        body.sizeDelta = new Vector2(body.sizeDelta.X, bodyHeight);
    }

    /// <summary>Takes an element out of its list at once (destruction waits for the end of the frame).</summary>
    public static void Remove(SceneObject o)
    {
        o.SetActive(false);
        o.SetParent(null);
        o.Destroy();
    }
}

/// <summary>Three dots that take turns, while something is on its way.</summary>
public sealed class Spinner : Component
{
    private static readonly string[] FRAMES = ["●○○", "○●○", "○○●"];
    private Text? text;
    private float t;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable() => t = 0;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (text != null) text.text = FRAMES[(int)(t / 0.25f) % FRAMES.Length];
    }
}
