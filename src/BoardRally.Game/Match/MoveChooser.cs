using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// A person's move on their turn. A click on one of their pieces offers every move the computer player could
/// make with it: each remaining die or combination of dice, alone or with the piece's group where groups move
/// together, entering on a grace, and the cowries' last step home. One move is made at once; several are
/// shown as buttons on their destination fields (and can be picked with the digit keys) until one is chosen,
/// the piece is clicked again or the turn moves on. A piece that cannot move says why.
/// </summary>
public sealed class MoveChooser : Component
{
    /// <summary>One way to move a piece: the dice it spends (move possibility type), as a group or alone, how far, and where to.</summary>
    public readonly record struct MoveOption(int movePossibilityType, bool group, int distance, Vector3 destination, string label);

    public const string LAYER_NAME = "MoveChoices";
    public static readonly Vector2 BUTTON_SIZE = new(104f, 66f);

    public GameController? match;

    /// <summary>The piece whose moves are on offer, and those moves in the order of the roll's combinations.</summary>
    public Piece? selectedPiece { get; private set; }
    public readonly List<MoveOption> options = new();
    public readonly List<Button> buttons = new();

    /// <summary>The last explanation given for a piece that could not move.</summary>
    public string? lastRefusal { get; private set; }

    private SceneObject? layer;

    /// <summary>The chooser of a match, made on first use beside its controller.</summary>
    public static MoveChooser For(GameController match)
    {
        var chooser = match.gameObject.GetComponent<MoveChooser>() ?? match.gameObject.AddComponent<MoveChooser>();
        chooser.match = match;
        return chooser;
    }

    /// <summary>
    /// Every move of the current seat's piece the roll still allows, in the order the computer player weighs
    /// them; a move that lands where an earlier one with the same group choice lands is left out.
    /// </summary>
    public static List<MoveOption> GetOptions(IAiMatch match, Piece piece)
    {
        var result = new List<MoveOption>();
        var seat = match.currentPlayer;
        var dice = match.currentDice;
        var board = match.board;
        if (seat is null || dice is null || board is null || piece.playerId != seat.id) return result;

        bool inGroup = piece.group is { piecesCount: > 0 };
        bool wholeRoll = dice.diceType == GameSettings.DICE_TYPE_COWRIES || dice.numberOfDices == 1;
        foreach (bool group in inGroup && board.canMoveWithGroup ? new[] { false, true } : [false])
        {
            var entries = match.GetDicePointsMovePossibilities(piece, group);
            for (int j = 0; j < entries.Length; j++)
            {
                if (!entries[j]) continue;
                int type = match.IsGraceEntry(piece) ? -1 : wholeRoll ? 0 : j + 1;
                int distance = type switch
                {
                    -1 => 1,
                    0 => dice.points,
                    _ => match.GetPointsBasedOnDicePointsMovePossibility(type),
                };
                Add(result, seat, dice, piece, type, group, distance);
            }
        }
        if (dice.diceType == GameSettings.DICE_TYPE_COWRIES && dice.isExtraTurn && seat.GetPieceRemainingDistance(piece) == 1)
            Add(result, seat, dice, piece, -1, inGroup && board.canMoveWithGroup, 1);
        return result;
    }

    private static void Add(List<MoveOption> result, Player seat, IDiceController dice, Piece piece, int type, bool group, int distance)
    {
        if (result.Any(o => o.group == group && o.distance == distance)) return;
        var destination = seat.CalculatePiecePosition(piece, piece.moved + distance);
        result.Add(new MoveOption(type, group, distance, destination, Label(dice, piece, type, group, distance)));
    }

    /// <summary>What a button says: the dice spent ("3+5"), "Enter" or "Home", and "×n" for a group of n.</summary>
    public static string Label(IDiceController dice, Piece piece, int type, bool group, int distance)
    {
        string what;
        if (type == -1) what = piece.inStartHouse ? "Enter" : "Home";
        else if (type == 0) what = distance.ToString(CultureInfo.InvariantCulture);
        else
        {
            int mask = DiceCombinations.GetMoveDiceMask(type, dice.numberOfDices);
            var values = dice.dicePoints;
            what = string.Join("+", Enumerable.Range(0, values.Length).Where(d => DiceCombinations.UsesDie(mask, d))
                .Select(d => values[d].ToString(CultureInfo.InvariantCulture)));
        }
        return group ? what + " ×" + (piece.group?.piecesCount ?? 1).ToString(CultureInfo.InvariantCulture) : what;
    }

    /// <summary>
    /// A person clicked one of their pieces while they may move. Makes the move when there is only one, offers
    /// the choice when there are several, and says why when there is none. True when a move was made.
    /// </summary>
    public bool Click(Piece piece)
    {
        if (match is null || !match.moveEnabled || match.currentPlayer is not { } seat || piece.playerId != seat.id) return false;
        if (selectedPiece == piece)
        {
            Clear();
            return false;
        }
        Clear();
        var found = GetOptions(match, piece);
        if (found.Count == 0)
        {
            Refuse(seat, piece);
            return false;
        }
        if (found.Count == 1) return Make(piece, found[0]);
        selectedPiece = piece;
        options.AddRange(found);
        ShowButtons();
        return false;
    }

    /// <summary>Makes the offered move at the index; false when there is none there or the match refused it.</summary>
    public bool Choose(int index)
    {
        if (selectedPiece is not { } piece || index < 0 || index >= options.Count) return false;
        return Make(piece, options[index]);
    }

    public void Clear()
    {
        selectedPiece = null;
        options.Clear();
        foreach (var b in buttons) b.gameObject.Destroy();
        buttons.Clear();
    }

    private bool Make(Piece piece, MoveOption option)
    {
        Clear();
        return match!.MovePieceOrGroup(piece, option.group, option.movePossibilityType);
    }

    private void Refuse(Player seat, Piece piece)
    {
        if (match?.currentPlayer?.diceController is not { } dice) return;
        var text = MoveRefusalExplainer.Explain(seat, dice, piece);
        if (text is null) return;
        lastRefusal = text;
        if (GameManager.toast is { } toast) toast.Show(text, ToastManager.DURATION_LONG);
        else World.Log.Info("move refused: " + text);
    }

    protected override void Update()
    {
        if (selectedPiece is null) return;
        // The offer lasts only while this person may still move this piece.
        if (match is null || !match.moveEnabled || match.currentPlayer?.id != selectedPiece.playerId || selectedPiece.isMoving)
        {
            Clear();
            return;
        }
        var typed = World.Input.typedText;
        foreach (char c in typed)
            if (c is >= '1' and <= '9' && Choose(c - '1')) return;
        PlaceButtons();
    }

    private void ShowButtons()
    {
        var parent = Layer();
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var b = UiKit.Button(parent, "Choice" + (i + 1), options[i].label, BUTTON_SIZE, Theme.ButtonStyle.Primary, Theme.SMALL);
            b.onClick.AddListener(() => Choose(index));
            buttons.Add(b);
        }
        PlaceButtons();
    }

    /// <summary>Each button stands on its destination; buttons that would cover each other move up in a column.</summary>
    private void PlaceButtons()
    {
        var camera = match?.mainCamera;
        if (camera is null || layer is null) return;
        var area = layer.GetComponent<RectTransform>()!;
        var placed = new List<Vector2>();
        for (int i = 0; i < buttons.Count && i < options.Count; i++)
        {
            var screen = camera.WorldToScreenPoint(options[i].destination);
            var at = area.ScreenToLocal(new Vector2(screen.X, screen.Y));
            while (placed.Any(p => MathF.Abs(p.X - at.X) < BUTTON_SIZE.X && MathF.Abs(p.Y - at.Y) < BUTTON_SIZE.Y))
                at.Y += BUTTON_SIZE.Y + 8f;
            placed.Add(at);
            buttons[i].rectTransform.anchoredPosition = at;
        }
    }

    // The buttons draw over the board, under the dialogs, on a canvas of their own.
    private SceneObject Layer()
    {
        if (layer is { IsDestroyed: false }) return layer;
        layer = World.CreateObject(LAYER_NAME, gameObject);
        UiKit.AddScreenCanvas(layer, Theme.SORT_MATCH_UI + 1);
        (layer.GetComponent<RectTransform>() ?? layer.AddComponent<RectTransform>()).Stretch();
        return layer;
    }
}
