using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Replays;

/// <summary>
/// The recorded matches, newest first: when, which board, who sat where and how they finished. "Watch" plays
/// one in its match scene; a record that does not load says why in its row and offers nothing to play.
/// </summary>
public sealed class ReplaysScreen : MenuScreen
{
    public const string EMPTY = "No replays yet. Every match you finish or leave is kept here, the last 50 of them.";
    public const string NO_FOLDER = "Replays are not kept in this run.";

    public Menu? mainMenu;
    public RectTransform? scrollArea;
    public SceneObject? content;
    public Text? emptyText;
    public readonly List<Button> watchButtons = new();

    /// <summary>Called with the replay the player chose (the match scene plays it).</summary>
    public Action<Replay>? watch;

    public override void Show()
    {
        Refresh();
        Layout();
        base.Show();
    }

    public void Refresh()
    {
        if (content is null) return;
        foreach (var child in content.Children.ToArray())
        {
            child.SetActive(false);
            child.Destroy();
        }
        watchButtons.Clear();
        var store = World.GetService<ReplayStore>();
        var entries = store?.List() ?? [];
        if (emptyText != null)
        {
            emptyText.text = store is null ? NO_FOLDER : EMPTY;
            emptyText.gameObject.SetActive(entries.Count == 0);
        }
        foreach (var entry in entries) AddRow(entry);
    }

    private void AddRow(ReplayStore.Entry entry)
    {
        var row = UiKit.Card(content!, "Replay", new Vector2(1000, 130));
        UiKit.Size(row, 1000, 130);
        string text;
        if (entry.replay is { } replay)
        {
            var r = replay.record;
            text = r.When + "  ·  " + BoardName(r.Board) + "<br><size=28><color=#7A7268>" + SeatsText(r) + "</color></size>";
            // One line each: a long board name shrinks rather than wrapping into the seats' line.
            var button = UiKit.Button(row.gameObject, "WatchButton", "Watch", new Vector2(200, 80), Theme.ButtonStyle.Primary, Theme.SMALL);
            button.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 80), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
            button.onClick.AddListener(() => watch?.Invoke(replay));
            watchButtons.Add(button);
        }
        else
        {
            text = "Replay " + Escape(Path.GetFileNameWithoutExtension(entry.path)) + "<br><size=28><color=#7A7268>" + entry.problem + "</color></size>";
        }
        var label = UiKit.Label(row.gameObject, "Label", text, Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(Theme.GAP_L, 8, 260, 8);
        label.wordWrap = false;
        label.bestFit = true;
        label.minFontSize = 20;
    }

    public static string BoardName(int board) =>
        board >= 0 && board < BoardSelectionDialog.BOARD_NAMES.Length ? BoardSelectionDialog.BOARD_NAMES[board] : "Board " + board;

    /// <summary>The seats by place ("1. Bob · 2. Alice · Ralph"), and whether the match was left before its end.</summary>
    public static string SeatsText(MatchRecord r)
    {
        var seats = r.Seats.Select(s => (s, place: r.Places[s.Seat])).OrderBy(x => x.place == 0 ? int.MaxValue : x.place).ThenBy(x => x.s.Seat);
        var names = seats.Select(x => (x.place > 0 ? x.place.ToString(CultureInfo.InvariantCulture) + ". " : "") + Escape(x.s.Name));
        bool ended = r.Seats.Count(s => r.Places[s.Seat] > 0) >= r.Seats.Length;
        return string.Join("  ·  ", names) + (ended ? "" : "  (not finished)");
    }

    /// <summary>A name from a record is shown as it is, never read as a tag.</summary>
    private static string Escape(string name) => name.Replace("<", "‹", StringComparison.Ordinal).Replace(">", "›", StringComparison.Ordinal);

    public override void Layout()
    {
        if (scrollArea is null) return;
        scrollArea.anchorMin = new Vector2(0.5f, 0);
        scrollArea.anchorMax = new Vector2(0.5f, 1);
        scrollArea.pivot = new Vector2(0.5f, 1);
        scrollArea.sizeDelta = new Vector2(1040, -ScreenKit.CONTENT_TOP);
        scrollArea.anchoredPosition = new Vector2(0, -ScreenKit.CONTENT_TOP);
    }

    public static ReplaysScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "ReplaysScreen");
        var s = root.AddComponent<ReplaysScreen>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        ScreenKit.Title(root, "Replays");
        var area = UiKit.Rect(root, "ScrollArea");
        s.scrollArea = area;
        var scroll = UiKit.Scroll(area.gameObject, "Scroll", Theme.GAP_S + 4);
        s.content = scroll.content!.gameObject;
        ((VerticalLayoutGroup)s.content.GetComponent<VerticalLayoutGroup>()!).padding = new Padding(20, 20, 0, Theme.GAP);
        var empty = UiKit.Label(area.gameObject, "EmptyText", EMPTY, Theme.BODY, Theme.TextOnDark);
        empty.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -60), new Vector2(0.5f, 1));
        s.emptyText = empty;
        return s;
    }
}
