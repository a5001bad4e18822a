/*
 * Defines the two dialogs a match can open, one for leaving and one for the results, and connects
 * them to the match controller. Register stores the builders as templates and hands GameController
 * two presenter delegates, so the controller opens dialogs without knowing their classes. Each
 * presenter creates its dialog through the dialog manager and only then passes in the match data,
 * so both dialogs must cope with being shown before they have it. The quit dialog holds the
 * match's input while it is open, and hiding the results dialog leaves the match.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Match;

namespace BoardRally.Game.Ui;

/// <summary>The back key during a match: leave it for the menu? The match takes no input while it is open.</summary>
public sealed class QuitToMainMenuDialog : DialogWindow
{
    public const string TEMPLATE = "Dialogs/QuitToMainMenuDialog";
    public const string WARNING_TEXT = "The match is not over yet. Leaving now gives it up.";

    /// <summary>
    /// Set by ShowQuitDialog after the dialog has been created, so it is null during the first
    /// Show.
    /// </summary>
    public GameController? controller;
    public Text? warningText;

    public override void Show()
    {
        // The warning is hidden only by a controller that says so; with no controller yet, the
        // pattern does not match and the warning stays visible.
        warningText?.gameObject.SetActive(controller is not { quitWarningVisible: false });
        if (controller != null) controller.ignoreInput = true;
        base.Show();
    }

    public override void Hide()
    {
        // The match may have been destroyed while the dialog was open, so the flag is given back
        // only to a living controller.
        if (controller is { IsDestroyed: false }) controller.ignoreInput = false;
        base.Hide();
    }

    public void Leave()
    {
        // The controller is taken before hiding, and hiding comes before quitting, so the dialog
        // is closed and input released by the time the match is told to end. With no living match
        // the manager goes to the menu directly.
        var c = controller;
        Hide();
        if (c is { IsDestroyed: false }) c.ConfirmQuitToMainMenu();
        else GameManager.instance?.QuitToMainMenu();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "QuitToMainMenuDialog", "Leave the match?", 120, 940);
        var d = f.root.AddComponent<QuitToMainMenuDialog>();
        d.warningText = DialogKit.BodyText(f, WARNING_TEXT);
        DialogKit.AddButton(f, "Stay", "Keep playing", Theme.ButtonStyle.Neutral, d.Hide, 340);
        DialogKit.AddButton(f, "Leave", "Leave", Theme.ButtonStyle.Danger, d.Leave);
        return f.root;
    }
}

/// <summary>The places of a finished match with their coins and experience; closing it returns to the menu.</summary>
public sealed class GameResultsDialog : DialogWindow
{
    public const float ROW_HEIGHT = 170;
    /// <summary>
    /// Exactly three rows of 170. In landscape, longer lists keep this height and scroll inside it.
    /// </summary>
    public const float LANDSCAPE_LIST_HEIGHT = 510;

    public RectTransform? card;
    public RectTransform? list;
    public SceneObject? rowsContent;
    public int rowCount;

    /// <summary>
    /// Adds rows to the list without clearing it, so call it once for each dialog built. At most
    /// six rows are shown, and rowCount must be set before Layout, which derives the card's height
    /// from it.
    /// </summary>
    public void SetRows(IReadOnlyList<GameResultRow> rows, bool earlyEndWithoutMedals)
    {
        if (rowsContent is null) return;
        rowCount = Math.Min(rows.Count, 6);
        for (int i = 0; i < rowCount; i++) BuildRow(rowsContent, rows[i], earlyEndWithoutMedals);
        Layout();
    }

    /// <summary>
    /// Every way of hiding this dialog, not just the Continue button, ends in the main menu; do not
    /// call it merely to put the results aside.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        GameManager.instance?.QuitToMainMenu();
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        // Four rows take 510 in landscape but 680 in portrait; two take 340 in both. An empty list
        // still gets the height of one row, so the card does not collapse.
        float listHeight = !portrait && rowCount > 3 ? LANDSCAPE_LIST_HEIGHT : ROW_HEIGHT * Math.Max(1, rowCount);
        // Adds up from top to bottom: the 90-high title with its margins, the list, then the
        // button with a gap on either side. The list starts at 90 plus GAP_L, right below the
        // title, so a change to the title's height must be made in all these places.
        float height = 90 + Theme.GAP_L * 2 + listHeight + Theme.GAP + Theme.BUTTON_HEIGHT + Theme.GAP;
        card?.Place(new Vector2(0.5f, 0.5f), new Vector2(portrait ? 1020 : 1300, height), Vector2.Zero);
        list?.Place(new Vector2(0.5f, 1), new Vector2(portrait ? 960 : 1220, listHeight), new Vector2(0, -90 - Theme.GAP_L), new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Indexed by the row's position from the top, starting at 0; the check for r.row below 3 in
    /// BuildRow keeps the index inside these three entries.
    /// </summary>
    private static readonly Engine.Rendering.Color[] MedalColors = [Theme.Hex(0xF2B632), Theme.Hex(0xC3CCD6), Theme.Hex(0xCD8A4E)];

    private static void BuildRow(SceneObject content, GameResultRow r, bool noMedals)
    {
        var row = UiKit.Box(content, "Row" + r.row, r.row % 2 == 0 ? Theme.CardInset : Theme.Card, Theme.RADIUS_S);
        UiKit.Size(row, 1180, ROW_HEIGHT - Theme.GAP_S);
        row.rectTransform.sizeDelta = new Vector2(0, ROW_HEIGHT - Theme.GAP_S);
        // x is the running left edge: each element is placed at it, then its width and a gap are
        // added. The name therefore starts at 92 plus 112 plus three gaps.
        float x = Theme.GAP;
        var place = UiKit.Box(row.gameObject, "Place", r.showMedal && !noMedals && r.row < 3 ? MedalColors[r.row] : Theme.Neutral, 46);
        place.sprite = Art.Disc;
        place.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(x, 0), new Vector2(0, 0.5f));
        // A place of 0 means the player has none, and a dash is shown instead of a number.
        var placeText = UiKit.Label(place.gameObject, "Text", r.place > 0 ? r.place.ToString(CultureInfo.InvariantCulture) : "–", Theme.HEADING, Theme.TextOnCard, bold: true);
        placeText.rectTransform.Stretch();
        x += 92 + Theme.GAP;
        var avatar = Art.Picture(row.gameObject, "Avatar", Art.Avatar(r.avatarId), new Vector2(112, 112));
        avatar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(x, 0), new Vector2(0, 0.5f));
        var swatch = UiKit.Box(avatar.gameObject, "Colour", ColorPicker.GetColor(r.colorId), 16);
        swatch.sprite = Art.Disc;
        swatch.rectTransform.Place(new Vector2(1, 0), new Vector2(36, 36), new Vector2(4, -4), new Vector2(1, 0));
        x += 112 + Theme.GAP;
        var name = UiKit.Label(row.gameObject, "Name", r.nameText, Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        name.rectTransform.anchorMin = new Vector2(0, 0);
        name.rectTransform.anchorMax = new Vector2(1, 1);
        name.rectTransform.offsetMin = new Vector2(x, 6);
        name.rectTransform.offsetMax = new Vector2(-560, -6);
        var coins = UiKit.Label(row.gameObject, "Coins", r.coinsText, Theme.BODY - 4, Theme.TextOnCard, TextAnchor.MiddleRight);
        coins.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(280, ROW_HEIGHT - 20), new Vector2(-300, 0), new Vector2(1, 0.5f));
        var xp = UiKit.Label(row.gameObject, "Xp", r.xpText, Theme.BODY - 4, Theme.Secondary, TextAnchor.MiddleRight, bold: true);
        xp.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(260, ROW_HEIGHT - 20), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var root = w.CreateObject("GameResultsDialog", parent);
        // Switched off first, so the dialog is not on display while its parts are still being
        // added.
        root.SetActive(false);
        UiKit.AddScreenCanvas(root, Theme.SORT_DIALOGS);
        // Created before the card so that it lies behind it; it covers the screen and blocks the
        // pointer, which keeps clicks from reaching the match.
        UiKit.Box(root, "Scrim", Theme.Scrim, 0, blocksPointer: true).rectTransform.Stretch();
        var d = root.AddComponent<GameResultsDialog>();
        var card = UiKit.Card(root, "Card", new Vector2(1300, 900));
        d.card = card.rectTransform;
        var title = UiKit.Label(card.gameObject, "Title", "Results", Theme.HEADING, Theme.TextOnCard, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -Theme.GAP_L), new Vector2(0.5f, 1));
        var listArea = UiKit.Rect(card.gameObject, "List");
        d.list = listArea;
        var scroll = UiKit.Scroll(listArea.gameObject, "Scroll", Theme.GAP_S, column: true);
        // Relies on Scroll creating a content object with a vertical layout group when column is
        // true; without one, the next line would throw.
        var column = scroll.content!.GetComponent<VerticalLayoutGroup>()!;
        column.childControlWidth = true;
        column.spacing = Theme.GAP_S;
        d.rowsContent = scroll.content.gameObject;
        var close = UiKit.Button(card.gameObject, "Continue", "Continue", new Vector2(400, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.Primary);
        close.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, Theme.BUTTON_HEIGHT), new Vector2(0, Theme.GAP), new Vector2(0.5f, 0));
        close.onClick.AddListener(d.Hide);
        var fade = root.AddComponent<FadeIn>();
        // Only the card grows, from 0.94 of its size; the scrim is not scaled, so it keeps
        // covering the edges.
        fade.scaled = card.rectTransform;
        fade.fromScale = 0.94f;
        return root;
    }
}

/// <summary>Opens the match's dialogs for the match controller.</summary>
public static class MatchDialogs
{
    /// <summary>
    /// Has to run before a match asks for a dialog. The templates belong to the given world, while
    /// the presenters are shared by all controllers, so a later call replaces them.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(QuitToMainMenuDialog.TEMPLATE, QuitToMainMenuDialog.Build);
        world.Templates.Register(DialogManager.GAME_RESULTS_DIALOG, GameResultsDialog.Build);
        GameController.QuitDialogPresenter = ShowQuitDialog;
        GameController.ResultsPresenter = ShowResults;
    }

    /// <summary>A button in the match's corner that does what the back key does, for players with a mouse.</summary>
    public static Button AddLeaveButton(World world, GameController controller)
    {
        var layer = world.CreateObject("MatchMenu");
        UiKit.AddScreenCanvas(layer, Theme.SORT_MATCH_UI);
        var b = UiKit.Button(layer, "LeaveButton", "‹  Leave", new Vector2(230, 90), Theme.ButtonStyle.Ghost, Theme.BODY);
        b.rectTransform.Place(new Vector2(0, 1), new Vector2(230, 90), new Vector2(Theme.GAP_L, ScreenKit.TOP_BAR_Y), new Vector2(0, 0.5f));
        if (b.GetComponent<Image>() is { } img) img.color = Theme.Hex(0x000000, 0.35f);
        b.onClick.AddListener(() =>
        {
            // A finished match has nothing left to give up, so the button skips the question.
            // During play, an open dialog makes the click do nothing, which prevents a second
            // dialog on top.
            if (GameManager.instance is { gameState: GameManager.GameState.Ended } gm) gm.QuitToMainMenu();
            else if (GameManager.dialogManager is not { isActiveDialog: true }) ShowQuitDialog(controller);
        });
        return b;
    }

    private static void ShowQuitDialog(GameController controller)
    {
        var d = GameManager.dialogManager?.CreateAndShowDialog<QuitToMainMenuDialog>(QuitToMainMenuDialog.TEMPLATE);
        if (d is null) return;
        d.controller = controller;
        d.Show(); // again, now that it knows its match
    }

    private static void ShowResults(GameController controller, IReadOnlyList<GameResultRow> rows)
    {
        var dm = GameManager.dialogManager;
        // A match can end while the player is still being asked about leaving. That dialog is
        // hidden first, which also gives the controller its input back, and only then are the
        // results opened.
        if (dm?.activeDialog is QuitToMainMenuDialog quit) quit.Hide();
        var d = dm?.CreateAndShowDialog<GameResultsDialog>(DialogManager.GAME_RESULTS_DIALOG);
        // Medal colours are dropped when the match ended early and no connected player has a
        // place. With rows of place 1 disconnected and place 0 connected the flag is true; one
        // connected player with place 1 makes it false.
        d?.SetRows(rows, controller.earlyGameEnd && rows.All(r => r.place == 0 || r.disconnected));
    }
}
