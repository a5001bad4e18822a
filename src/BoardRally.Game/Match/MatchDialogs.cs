using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Match;

/// <summary>The results of a match: one row per seat with its place, coins and experience.</summary>
public sealed class GameResultsDialog : DialogWindow
{
    public const float ROW_HEIGHT = 112;
    public const float WIDTH = 1240;
    public static readonly string[] PLACE_LABELS = ["1st", "2nd", "3rd", "4th", "5th", "6th"];
    private static readonly Color[] MEDAL_COLORS = [Theme.Hex(0xF2C230), Theme.Hex(0xC9CED6), Theme.Hex(0xCD8A4B)];

    public DialogFrame? frame;
    public float titleAndButtons;
    public readonly List<SceneObject> rows = new();

    /// <summary>Closing the results leaves the match for the menu.</summary>
    public override void Hide()
    {
        base.Hide();
        GameManager.instance?.QuitToMainMenu();
    }

    /// <summary>
    /// The card keeps its columns and shrinks as a whole to the window, below the band at the top where the
    /// level-up badge shows.
    /// </summary>
    public override void Layout()
    {
        if (frame is null) return;
        float scale = Math.Max(0.01f, frame.root.GetComponent<Canvas>()?.scaleFactor ?? 1f);
        float width = World.Screen.width / scale - 2 * Theme.GAP;
        float height = World.Screen.height / scale - TOP_BAND - 2 * Theme.GAP;
        float k = Math.Min(1f, Math.Min(width / WIDTH, height / Math.Max(1f, frame.card.sizeDelta.Y)));
        frame.card.transform.LocalScale = new Vector3(k, k, 1f);
        frame.card.anchoredPosition = new Vector2(0, -TOP_BAND / 2);
    }

    /// <summary>Room kept free above the card for the level-up badge.</summary>
    public const float TOP_BAND = MatchPresentation.LEVEL_UP_HEIGHT + 2 * Theme.GAP;

    // Follows the window every frame: it may be resized while the results are open.
    protected override bool WantsUpdate => true;
    protected override void Update() => Layout();

    public void Fill(IReadOnlyList<GameResultRow> results)
    {
        for (int i = 0; i < rows.Count; i++) rows[i].SetActive(i < results.Count);
        for (int i = 0; i < results.Count && i < rows.Count; i++)
        {
            var r = results[i];
            var row = rows[i];
            var medal = row.Find("Medal")!.GetComponent<Image>()!;
            medal.color = r.showMedal && r.row < MEDAL_COLORS.Length ? MEDAL_COLORS[r.row] : Theme.CardInset;
            row.Find("Medal/Place")!.GetComponent<Text>()!.text = r.place > 0 && r.place <= PLACE_LABELS.Length ? PLACE_LABELS[r.place - 1] : "–";
            row.Find("Swatch")!.GetComponent<Image>()!.color = ColorPicker.GetColor(r.colorId);
            row.Find("Name")!.GetComponent<Text>()!.text = RichText.Escape(r.nickname) + (r.disconnected ? "<br><size=30>(Disconnected)</size>" : "")
                + (r.isAI ? "<br><size=26><color=#7A7268>computer</color></size>" : "");
            row.Find("Coins")!.GetComponent<Text>()!.text = r.coinsText;
            row.Find("Xp")!.GetComponent<Text>()!.text = r.xpText;
        }
        if (frame != null)
        {
            float body = Math.Max(1, results.Count) * ROW_HEIGHT;
            frame.body.sizeDelta = new Vector2(frame.body.sizeDelta.X, body);
            frame.card.sizeDelta = new Vector2(WIDTH, titleAndButtons + body);
            Layout();
        }
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "GameResultsDialog", "Match results", 6 * ROW_HEIGHT, WIDTH);
        var d = f.root.AddComponent<GameResultsDialog>();
        d.frame = f;
        // The whole card scales instead: narrowing it would push the columns out of it.
        if (f.card.GetComponent<FitWidth>() is { } fit) fit.Enabled = false;
        d.titleAndButtons = f.card.sizeDelta.Y - 6 * ROW_HEIGHT;
        UiKit.Column(f.body, 0);
        for (int i = 0; i < 6; i++)
        {
            var row = UiKit.Rect(f.body.gameObject, "Row" + i);
            UiKit.Size(row, -1, ROW_HEIGHT);
            UiKit.Row(row, Theme.GAP, controlHeight: false).childControlWidth = false;
            var medal = UiKit.Box(row.gameObject, "Medal", Theme.CardInset, 45);
            UiKit.Size(medal, 90, 90);
            UiKit.Label(medal.gameObject, "Place", "", Theme.SMALL, Theme.TextOnCard, bold: true).rectTransform.Stretch();
            UiKit.Size(UiKit.Box(row.gameObject, "Swatch", Color.white, 10), 20, 80);
            var name = UiKit.Label(row.gameObject, "Name", "", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
            UiKit.Size(name, 430, ROW_HEIGHT);
            name.bestFit = true;
            name.minFontSize = Theme.CAPTION;
            var coins = UiKit.Label(row.gameObject, "Coins", "", Theme.SMALL, Theme.TextOnCard, TextAnchor.MiddleRight);
            UiKit.Size(coins, 250, ROW_HEIGHT);
            var xp = UiKit.Label(row.gameObject, "Xp", "", Theme.SMALL, Theme.TextOnCard, TextAnchor.MiddleRight);
            UiKit.Size(xp, 270, ROW_HEIGHT);
            xp.bestFit = true;
            xp.minFontSize = 20;
            d.rows.Add(row.gameObject);
        }
        DialogKit.AddButton(f, "Continue", "Back to the menu", Theme.ButtonStyle.Primary, d.Hide, 420);
        return f.root;
    }
}

/// <summary>Asked when the back key is pressed during a match.</summary>
public sealed class QuitToMainMenuDialog : DialogWindow
{
    public const string WARNING = "The match is not over: if you leave now, your stake is lost and today's bonus is spent.";

    /// <summary>What leaving costs: the stake only when there is one, the daily bonus only while it is there.</summary>
    public static string WarningText(bool staked, bool dailyBonus) => (staked, dailyBonus) switch
    {
        (true, true) => WARNING,
        (true, false) => "The match is not over: if you leave now, your stake is lost.",
        (false, true) => "The match is not over: if you leave now, today's bonus is spent.",
        _ => "The match is not over.",
    };
    public Text? warning;
    public GameController? controller;

    public override void Show()
    {
        base.Show();
        if (controller != null)
        {
            controller.ignoreInput = true;
            warning?.gameObject.SetActive(controller.quitWarningVisible);
            var gm = GameManager.instance;
            if (warning != null) warning.text = WarningText(gm is { coinsToGive: > 0 }, gm is { dailyBonusAvailable: true });
        }
    }

    public override void Hide()
    {
        base.Hide();
        if (controller != null && GameManager.instance?.gameState == GameManager.GameState.Running) controller.ignoreInput = false;
    }

    public void Confirm()
    {
        var c = controller;
        base.Hide();
        c?.ConfirmQuitToMainMenu();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "QuitToMainMenuDialog", "Leave the match?", 170);
        var d = f.root.AddComponent<QuitToMainMenuDialog>();
        d.warning = DialogKit.BodyText(f, WARNING);
        DialogKit.AddButton(f, "Stay", "Keep playing", Theme.ButtonStyle.Neutral, d.Hide, 360);
        DialogKit.AddButton(f, "Leave", "Leave", Theme.ButtonStyle.Danger, d.Confirm);
        return f.root;
    }
}

/// <summary>What the match shows over the board: the seats, whose turn it is, what to do, and the match buttons.</summary>
public sealed class MatchHud : Component
{
    public GameController? controller;
    public Text? status;
    public readonly List<(SceneObject row, Text name, Image marker)> seatRows = new();
    /// <summary>Per row: the seat's avatar, its symbol, the holder of its level crest and the crest shown there.</summary>
    public readonly List<(Image avatar, Image symbol, RectTransform crestHolder)> seatLooks = new();
    private readonly Dictionary<int, (int crestId, int colorId, int level)> shownCrests = new();
    /// <summary>Per row: the medal badge beside the avatar, shown for a seat that has won a medal before.</summary>
    public readonly List<Image> medalBadges = new();
    public Button? passTurn;
    public Button? endGame;
    public RectTransform? seatsPanel;
    public RectTransform? statusPanel;
    public const float PANEL_WIDTH = 400;
    public const float SEAT_ROW = 70;
    private readonly List<Player> shown = new();

    public static MatchHud Build(World w, SceneObject parent, GameController controller)
    {
        var root = w.CreateObject("MatchHud", parent);
        UiKit.AddScreenCanvas(root, Theme.SORT_MATCH_UI);
        root.GetComponent<ScreenScaledCanvas>()!.keyboardWhen = () => !Ui.MatchLeaveButton.ChoosingPiece(controller);
        var hud = root.AddComponent<MatchHud>();
        hud.controller = controller;

        var panel = UiKit.Box(root, "Seats", Theme.Hex(0x0E1E38, 0.78f), Theme.RADIUS);
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(PANEL_WIDTH, 6 * SEAT_ROW + 30), new Vector2(16, -16), new Vector2(0, 1));
        hud.seatsPanel = panel.rectTransform;
        UiKit.Column(panel.rectTransform, 0);
        panel.rectTransform.GetComponent<VerticalLayoutGroup>()!.padding = new Padding(18, 18, 15, 15);
        for (int i = 0; i < 6; i++)
        {
            var row = UiKit.Rect(panel.gameObject, "Seat" + i);
            UiKit.Size(row, -1, 70);
            var marker = UiKit.Box(row.gameObject, "Marker", Color.white, 10);
            marker.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 50), new Vector2(4, 0), new Vector2(0, 0.5f));
            var avatar = Art.Picture(row.gameObject, "Avatar", Art.Avatar(Cosmetics.Avatars.DEFAULT_AVATAR_ID), new Vector2(60, 60));
            avatar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(26, 0), new Vector2(0, 0.5f));
            var symbol = Art.Picture(avatar.gameObject, "SeatSymbol", Cosmetics.SeatSymbols.GetSprite(i), new Vector2(30, 30));
            symbol.rectTransform.Place(new Vector2(1, 0), new Vector2(30, 30), new Vector2(6, -4), new Vector2(1, 0));
            var badge = Art.Picture(avatar.gameObject, "MedalBadge", SeatArt.Medals[0], new Vector2(32, 32));
            badge.rectTransform.Place(new Vector2(0, 1), new Vector2(32, 32), new Vector2(-8, 6), new Vector2(0, 1));
            hud.medalBadges.Add(badge);
            var name = UiKit.Label(row.gameObject, "Name", "", Theme.SMALL, Theme.TextOnDark, TextAnchor.MiddleLeft);
            name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(PANEL_WIDTH - 170, 70), new Vector2(96, 0), new Vector2(0, 0.5f));
            name.bestFit = true;
            name.minFontSize = Theme.CAPTION;
            var crest = UiKit.Rect(row.gameObject, "PlayerLevel");
            crest.Place(new Vector2(1, 0.5f), new Vector2(64, 64), Vector2.Zero, new Vector2(1, 0.5f));
            hud.seatRows.Add((row.gameObject, name, marker));
            hud.seatLooks.Add((avatar, symbol, crest));
        }

        var statusBox = UiKit.Box(root, "StatusBox", Theme.Hex(0x0E1E38, 0.78f), Theme.RADIUS);
        statusBox.rectTransform.Place(new Vector2(0, 1), new Vector2(PANEL_WIDTH, STATUS_HEIGHT), new Vector2(16, -(6 * SEAT_ROW + 30) - 32), new Vector2(0, 1));
        hud.statusPanel = statusBox.rectTransform;
        hud.status = UiKit.Label(statusBox.gameObject, "Status", "", Theme.SMALL, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
        hud.status.rectTransform.Stretch(18, 12, 18, 12);
        hud.status.wordWrap = true;
        hud.status.bestFit = true;
        hud.status.minFontSize = Theme.CAPTION - 4;
        // Every throw is shown (the person's and the computers'), with the reason when it allows no move.
        controller.throwWatch += hud.OnThrow;

        hud.passTurn = UiKit.Button(root, "PassTurn", "Pass turn", new Vector2(300, 100), Theme.ButtonStyle.Secondary, Theme.SMALL);
        hud.passTurn.rectTransform.Place(new Vector2(1, 0), new Vector2(300, 100), new Vector2(-24, 24), new Vector2(1, 0));
        hud.passTurn.onClick.AddListener(() => controller.PassTurnClicked());
        hud.passTurn.gameObject.SetActive(false);
        controller.passTurnButton = hud.passTurn.gameObject;

        hud.endGame = UiKit.Button(root, "EndGame", "Finish match", new Vector2(320, 100), Theme.ButtonStyle.Primary, Theme.SMALL);
        hud.endGame.rectTransform.Place(new Vector2(1, 1), new Vector2(320, 100), new Vector2(-24, -24), new Vector2(1, 1));
        hud.endGame.onClick.AddListener(controller.EndGame);
        hud.endGame.gameObject.SetActive(false);
        controller.endGameButton = hud.endGame.gameObject;
        return hud;
    }

    protected override void Update()
    {
        var c = controller;
        if (c is null) return;
        shown.Clear();
        foreach (var p in c.players)
            if (p.isPlaying || p.isDisconnected || p.finished) shown.Add(p);
        for (int i = 0; i < seatRows.Count; i++)
        {
            var (row, name, marker) = seatRows[i];
            row.SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            var p = shown[i];
            bool current = p == c.currentPlayer && !p.finished;
            marker.color = p.color;
            ShowLooks(i, p);
            string who = RichText.Escape(p.nickname) + (c.PlayedByComputer(p) ? " <size=22><color=#C6D3E6>(computer)</color></size>" : "");
            name.text = p.finished && p.finishedAs > 0
                ? $"{who}  <color=#FFD45C>{GameResultsDialog.PLACE_LABELS[Math.Min(p.finishedAs, 6) - 1]}</color>"
                : current ? $"<b>▶ {who}</b>" : who;
        }
        if (status != null) status.text = ThrowLineText(c) + (Notice is { } notice ? notice : StatusText(c));
        ShowKeyboardFocus(c);
        // The panels fit the seats in play and stay beside the board: under the seats in a wide window,
        // above the Leave button along the bottom edge in a tall one (where the board fills the width).
        float seatsHeight = shown.Count * SEAT_ROW + 30;
        bool portrait = World.Screen.height > World.Screen.width;
        if (seatsPanel != null) seatsPanel.sizeDelta = new Vector2(PANEL_WIDTH, seatsHeight);
        if (statusPanel != null)
        {
            if (portrait)
                statusPanel.Place(new Vector2(0.5f, 0), new Vector2(900, STATUS_HEIGHT_PORTRAIT), new Vector2(0, STATUS_BOTTOM_PORTRAIT), new Vector2(0.5f, 0));
            else
                statusPanel.Place(new Vector2(0, 1), new Vector2(PANEL_WIDTH, STATUS_HEIGHT), new Vector2(16, -16 - seatsHeight - 16), new Vector2(0, 1));
        }
        FrameBoard(c, portrait, seatsHeight);
    }

    // In a tall window the hint sits above the Leave button (24 from the edge, 90 high).
    private const float STATUS_BOTTOM_PORTRAIT = 24 + 90 + 16;
    private const float STATUS_HEIGHT_PORTRAIT = 180;
    private const float STATUS_HEIGHT = 230;

    /// <summary>How long the reason a throw allows no move stays in the hint line: long enough to read it.</summary>
    public const float NOTICE_SECONDS = 4f;

    private Player? thrower;
    private int[] thrown = [];
    private string? notice;
    private double noticeUntil;

    /// <summary>The reason the last throw allowed no move, while it is shown.</summary>
    public string? Notice => notice != null && World.Time.realtimeSinceStartup < noticeUntil ? notice : null;

    /// <summary>Who threw last and what, for the hint line: shown until the next throw.</summary>
    public (Player? seat, int[] values) LastThrow => (thrower, thrown);

    /// <summary>A throw of any seat: remembered for the hint line; a person's throw with no move says why.</summary>
    public void OnThrow(Player seat, int[] values)
    {
        thrower = seat;
        thrown = values.ToArray();
        notice = null;
        var c = controller;
        if (c is null || seat.diceController is not { } dice || !c.isMyPlayerTurn || seat.IsAnyMovePossible(dice.combinations)) return;
        notice = NoMoveText(seat, dice, values);
        noticeUntil = World.Time.realtimeSinceStartup + NOTICE_SECONDS;
        World.Log.Info("hint: " + notice);
    }

    /// <summary>"4 + 6: no piece can move." with the rules' reason, as the move-refusal explainer words it.</summary>
    public static string NoMoveText(Player seat, Dice.IDiceController dice, int[] values)
    {
        string what = ValuesText(dice.diceType, values) + ": no piece can move.";
        var waiting = seat.pieces.Where(p => !p.inFinishHouse).ToList();
        if (waiting.Count > 0 && waiting.All(p => p.inStartHouse))
            return what + " Pieces come out with " + MoveRefusalExplainer.GraceThrow(dice) + ".";
        foreach (var piece in waiting)
            if (MoveRefusalExplainer.Explain(seat, dice, piece) is { } why) return what + " " + why;
        return what;
    }

    /// <summary>The values as numbers: "4 + 6", a cast of cowries as its score.</summary>
    public static string ValuesText(int diceType, int[] values) =>
        diceType == GameSettings.DICE_TYPE_COWRIES || values.Length == 1
            ? string.Join(PLUS, values)
            : string.Join(PLUS, values) + EQUALS + values.Sum();

    // Joined without a breakable space, so a throw never wraps across lines.
    private const string PLUS = "\u00A0+\u00A0", EQUALS = "\u00A0=\u00A0";

    private static readonly string[] FACES = ["⚀", "⚁", "⚂", "⚃", "⚄", "⚅"];

    /// <summary>
    /// The last throw as the first line of the hint: who threw, the dice faces (large) with the spent ones
    /// greyed, or for sticks and cowries the values and their total.
    /// </summary>
    public string ThrowLineText(GameController c)
    {
        if (thrower?.diceController is not { } dice || thrown.Length == 0) return "";
        // Written again only when something it shows changed: the hint is set every frame.
        bool isCurrent = thrower == c.currentPlayer;
        int spentMask = 0;
        if (isCurrent && dice.dicePoints.Length == thrown.Length)
            for (int i = 0; i < thrown.Length && i < 31; i++) if (dice.IsDiceUsed(i)) spentMask |= 1 << i;
        (Player?, int[]?, int, bool) key = (thrower, thrown, spentMask, isCurrent);
        if (throwLine != null && key.Equals(throwLineKey)) return throwLine;
        throwLineKey = key;
        return throwLine = BuildThrowLine(c, dice, spentMask);
    }

    private string? throwLine;
    private (Player?, int[]?, int, bool) throwLineKey;

    private string BuildThrowLine(GameController c, Dice.IDiceController dice, int spentMask)
    {
        string who = c.IsLocalSeat(thrower!) ? "You threw" : RichText.Escape(thrower!.nickname) + " threw";
        var parts = new List<string>();
        bool faces = dice.diceType == GameSettings.DICE_TYPE_CUBICAL && thrown.All(v => v is >= 1 and <= 6);
        for (int i = 0; i < thrown.Length; i++)
        {
            string v = faces ? FACES[thrown[i] - 1] : thrown[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool spent = (spentMask & (1 << i)) != 0;
            parts.Add(spent ? "<color=#7F8FA6>" + v + "</color>" : v);
        }
        string shown = faces ? "<size=60>" + string.Join("\u00A0", parts) + "</size>" : "<size=40>" + string.Join(PLUS, parts) + "</size>";
        string total = !faces && dice.diceType != GameSettings.DICE_TYPE_COWRIES && thrown.Length > 1 ? "<size=40>" + EQUALS + thrown.Sum() + "</size>" : "";
        if (faces && thrown.Length > 1) total = " <size=34>(" + thrown.Sum() + ")</size>";
        return "<color=#FFFFFF>" + who + "  " + shown + total + "</color><br>";
    }

    /// <summary>
    /// Where the window leaves too little room beside the board for the panels (a 4:3 window, a tall one with
    /// six seats), the board's view widens and moves just enough for every field to lie in the free part of the
    /// window. It is done on the match's own view (the camera as the match places it after a resize), so a
    /// zoom or pan by the player is left alone and becomes relative to this view.
    /// </summary>
    private void FrameBoard(GameController c, bool portrait, float seatsHeight)
    {
        var camera = c.mainCamera;
        if (camera is null || c.board is not { } board || seatsPanel?.rootCanvas is not { } canvas) return;
        float baseSize = board.GetCameraSize(World.Screen.width, World.Screen.height);
        var at = camera.transform.LocalPosition;
        if (MathF.Abs(camera.orthographicSize - baseSize) > 1e-3f || MathF.Abs(at.X) > 0.05f || MathF.Abs(at.Y) > 0.05f) return;
        if (!BoardBounds(board, out var min, out var max)) return;

        float units = Math.Max(0.01f, canvas.scaleFactor);
        float w = World.Screen.width / units, h = World.Screen.height / units;
        // The free part of the window, in canvas units from the bottom-left corner.
        float left = 16, right = w - 16, bottom = 16, top = h - 16;
        if (portrait)
        {
            top = h - 16 - seatsHeight - 16;
            bottom = STATUS_BOTTOM_PORTRAIT + STATUS_HEIGHT_PORTRAIT + 16;
        }
        else left = 16 + PANEL_WIDTH + 16;
        if (right - left < 100 || top - bottom < 100) return;

        // The board as the match's view shows it: world units to canvas units.
        float perUnit = h / (2 * baseSize);
        float bx0 = w / 2 + min.X * perUnit, bx1 = w / 2 + max.X * perUnit;
        float by0 = h / 2 + min.Y * perUnit, by1 = h / 2 + max.Y * perUnit;
        if (bx0 >= left && bx1 <= right && by0 >= bottom && by1 <= top) return;

        float k = Math.Max(1f, Math.Max((bx1 - bx0) / (right - left), (by1 - by0) / (top - bottom)));
        float size = baseSize * k;
        float worldPerUnit = 2 * size / h;
        var centre = (min + max) / 2;
        float dx = (left + right) / 2 - w / 2, dy = (bottom + top) / 2 - h / 2;
        camera.orthographicSize = size;
        camera.transform.LocalPosition = new Vector3(centre.X - dx * worldPerUnit, centre.Y - dy * worldPerUnit, at.Z);
        camera.GetComponent<CameraController>()?.TakeStartView();
    }

    /// <summary>
    /// The board's extent in world units: its drawn plate and markings where it has them (a hexagon's tips reach
    /// past its fields), else its fields half a step beyond the outermost.
    /// </summary>
    private static bool BoardBounds(Board board, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (board.gameObject.Parent?.Find("Decor") is { } decor)
            foreach (var r in decor.GetComponentsInChildren<ShapeRenderer>())
            {
                var t = r.transform;
                if (r.shape == ShapeKind.Mesh && r.mesh is { } mesh)
                    foreach (var v in mesh.vertices) Include(t.TransformPoint(v), ref min, ref max);
                else if (r.shape is ShapeKind.Box or ShapeKind.Disc)
                    foreach (var c in Corners) Include(t.TransformPoint(c), ref min, ref max);
            }
        float step = float.MaxValue;
        Vector3? last = null;
        if (board.fields is null) return false;
        var fmin = new Vector2(float.MaxValue);
        var fmax = new Vector2(float.MinValue);
        foreach (var f in board.fields.Children)
        {
            var p = f.Transform.Position;
            if (last is { } l) step = MathF.Min(step, Vector3.Distance(l, p));
            last = p;
            Include(p, ref fmin, ref fmax);
        }
        foreach (var holder in board.startFields)
            if (holder != null) foreach (var f in holder.Children) Include(f.Transform.Position, ref fmin, ref fmax);
        if (fmin.X > fmax.X || step == float.MaxValue) return false;
        var pad = new Vector2(step * 0.6f);
        // The background plane is no part of the board: only decor near the fields counts.
        var reach = (fmax - fmin) * 0.25f + 2 * pad;
        min = Vector2.Max(Vector2.Min(min, fmin - pad), fmin - reach);
        max = Vector2.Min(Vector2.Max(max, fmax + pad), fmax + reach);
        return true;
    }

    private static readonly Vector3[] Corners = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];

    private static void Include(Vector3 p, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, new Vector2(p.X, p.Y));
        max = Vector2.Max(max, new Vector2(p.X, p.Y));
    }

    /// <summary>A seat's avatar, its symbol (with the option on) and, for a person, the level crest in the seat's colour.</summary>
    private void ShowLooks(int row, Player p)
    {
        if (row >= seatLooks.Count) return;
        var (avatar, symbol, holder) = seatLooks[row];
        var picture = Cosmetics.Avatars.GetSprite(p.avatarId);
        avatar.gameObject.SetActive(picture != null);
        if (picture != null) avatar.sprite = picture;
        symbol.sprite = Cosmetics.SeatSymbols.GetSprite(p.id);
        symbol.gameObject.SetActive(picture != null && Cosmetics.SeatSymbols.enabled);
        if (row < medalBadges.Count) medalBadges[row].gameObject.SetActive(picture != null && p.hasMedal);
        var want = (p.playerCrestId, p.colorId, p.level);
        // A quick match shows the computer opponent's level as it shows a person's.
        bool hasCrest = !p.isAI || controller?.simulation == true;
        if (!hasCrest)
        {
            holder.gameObject.SetActive(false);
            return;
        }
        holder.gameObject.SetActive(true);
        if (shownCrests.TryGetValue(row, out var shownNow) && shownNow == want) return;
        shownCrests[row] = want;
        foreach (var old in holder.gameObject.Children.ToArray()) { old.SetActive(false); old.Destroy(); }
        var badge = Cosmetics.PlayerCrests.GetSpriteObj(World, p.playerCrestId) ?? Cosmetics.PlayerCrests.GetSpriteObj(World, 0)!;
        badge.SetParent(holder.gameObject);
        badge.GetComponent<RectTransform>()?.Stretch();
        bool six = GameManager.gameSettings?.boardType == GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS;
        Cosmetics.PlayerCrests.Colour(badge, p.color, tintPlainBadge: six, whiteText: six && Cosmetics.ColorPicker.IsDarkColor(p.colorId));
        Cosmetics.PlayerCrests.SetLevel(badge, p.level);
    }

    private Piece? focused;

    /// <summary>The piece the keyboard focus is on wears the focus colour on its ring.</summary>
    private void ShowKeyboardFocus(GameController c)
    {
        var now = c.FocusedPiece;
        if (now == focused) return;
        if (focused?.highlight?.GetComponent<SpriteRenderer>() is { } before) before.color = GameController.HIGHLIGHT_DEFAULT;
        if (now?.highlight?.GetComponent<SpriteRenderer>() is { } after) after.color = Theme.Focus;
        focused = now;
    }

    public static string StatusText(GameController c)
    {
        var p = c.currentPlayer;
        if (GameManager.instance?.gameState == GameManager.GameState.Ended) return "The match is over.";
        if (p is null) return "";
        if (!c.isMyPlayerTurn) return $"{RichText.Escape(p.nickname)} is playing…";
        if (c.throwEnabled) return "Your turn: click the dice (or press Space) to throw.";
        if (c.moveEnabled) return "Click a highlighted piece to move it (Tab and Enter work too).";
        return "";
    }
}

/// <summary>Hooks the match's dialogs and overlay into a match scene that has a screen to show them on.</summary>
public static class MatchPresentation
{
    public const string QUIT_TO_MAIN_MENU_DIALOG = "Dialogs/QuitToMainMenuDialog";

    public const float LEVEL_UP_HEIGHT = 130;

    /// <summary>
    /// A badge at the top of the window, above the results: "Level up!" and the level counting from the old to
    /// the new one.
    /// </summary>
    private static SceneObject BuildLevelUp(World w, SceneObject? parent)
    {
        var root = w.CreateObject("PlayerLevelUp", parent);
        UiKit.AddScreenCanvas(root, Theme.SORT_TOASTS);
        var card = UiKit.Card(root, "Card", new Vector2(480, LEVEL_UP_HEIGHT));
        card.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, LEVEL_UP_HEIGHT), new Vector2(0, -Theme.GAP), new Vector2(0.5f, 1));
        var title = UiKit.Label(card.gameObject, "Title", "Level up!", Theme.HEADING, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 90), new Vector2(Theme.GAP_L, 0), new Vector2(0, 0.5f));
        title.bestFit = true;
        title.wordWrap = false;
        var holder = UiKit.Box(card.gameObject, "Level", Theme.Secondary, 50);
        holder.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
        var text = UiKit.Label(holder.gameObject, "Text", "", Theme.HEADING, Theme.TextOnDark, bold: true);
        text.rectTransform.Stretch();
        var anim = root.AddComponent<PlayerLevelUpAnimation>();
        anim.levelText = text;
        anim.playerLevelObj = holder.gameObject;
        return root;
    }

    public static void Register(World world)
    {
        world.Templates.Register(DialogManager.GAME_RESULTS_DIALOG, GameResultsDialog.Build);
        world.Templates.Register(QUIT_TO_MAIN_MENU_DIALOG, QuitToMainMenuDialog.Build);
        world.Templates.Register(DialogManager.LEVEL_UP_DIALOG, BuildLevelUp);
        GameController.LevelUpPresenter = (oldLevel, newLevel) =>
        {
            var o = world.Templates.Create(DialogManager.LEVEL_UP_DIALOG);
            o.GetComponent<PlayerLevelUpAnimation>()?.Show(oldLevel, newLevel);
        };
        GameController.ResultsPresenter = (controller, rows) =>
        {
            // An open quit dialog makes way for the results.
            foreach (var quit in GameManager.dialogManager?.openDialogs.OfType<QuitToMainMenuDialog>().ToArray() ?? []) quit.Hide();
            var dialog = GameManager.dialogManager?.CreateAndShowDialog<GameResultsDialog>(DialogManager.GAME_RESULTS_DIALOG);
            dialog?.Fill(rows);
        };
        GameController.QuitDialogPresenter = controller =>
        {
            var dialog = GameManager.dialogManager?.CreateAndShowDialog<QuitToMainMenuDialog>(QUIT_TO_MAIN_MENU_DIALOG);
            if (dialog is null)
            {
                controller.ConfirmQuitToMainMenu();
                return;
            }
            dialog.controller = controller;
            dialog.Show();
        };
    }
}
