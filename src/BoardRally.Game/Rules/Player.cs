using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Rules;

/// <summary>
/// One seat at the board, whether or not anybody plays it: its scene data, who plays it, its pieces, its two
/// groups and its dice, its finish, and the record it is saved under.
/// </summary>
public sealed partial class Player : Component
{
    public static readonly int[] PIECE_POSITION = [6, 7, 9, 10];
    public const int PIECES_COUNT = 4;
    public const string PAWN_TEMPLATE = "Pieces/Pawn";
    /// <summary>The child of a piece template whose renderers take the seat's piece material.</summary>
    public const string PIECE_MODEL = "Model";
    public const float FAST_HIGHLIGHT_FADE = 0.3f;
    public const string SAVED_GAME_PREFIX = "saved_game_player_";
    /// <summary>The best place that shows a medal on the board.</summary>
    public const int MEDAL_PLACES = 3;

    public int id;
    public int defaultColorId;
    public int firstFieldNumber;
    public Text? nicknameText;
    public Image? avatarImage;
    public Image? playerMedalImage;
    public SceneObject? playerLevelObj;
    public Image? roundTimer;
    public PiecesGroup[] piecesGroups = [new PiecesGroup(1), new PiecesGroup(2)];
    public Color defaultColor = Color.white;
    public Material pieceMaterial = new(Color.white, "piece");
    public Material fieldMaterial = new(Color.white, "field");
    public SpriteRenderer? medal;
    public SceneObject? diceContollerObj;
    public Vector3 diceHiddenPosition;
    public Vector3 diceShownPosition;
    public Vector3 fireworkPosition;
    public SpriteFadeAnimation? highlight;
    public bool isPlaying;
    public bool isDisconnected;
    public bool isAI;
    public string nickname = "";
    public int colorId;
    public string avatarId = "";
    public int pieceId;
    public int playerCrestId;
    public int diceId;
    public int level;
    public bool hasMedal;
    public Piece[] pieces = [];
    public IDiceController? diceController;
    public bool finished;
    public int finishedAs;

    /// <summary>The match's board (the match controller's, once there is one).</summary>
    public Board? board;

    /// <summary>The match this seat plays in: opponents, captures, the rest of the turn; its pieces report to it too.</summary>
    public ISeatHost? match;

    /// <summary>Whether the match is the simulated online one (its remote seat shows a crest like a person's).</summary>
    public static Func<bool>? simulatedOnlineMatch;

    /// <summary>Reading gives the pieces' colour; setting colours the pieces and the seat's board fields.</summary>
    public Color color
    {
        get => pieceMaterial.color;
        set
        {
            pieceMaterial.color = value;
            fieldMaterial.color = value;
        }
    }

    protected override void Awake()
    {
        piecesGroups = [new PiecesGroup(1), new PiecesGroup(2)];
        colorId = defaultColorId;
        color = defaultColor;
        finished = false;
    }

    /// <summary>Display set-up at the first frame of the match.</summary>
    protected override void Start() => SetupDisplay();

    public void SetupDisplay()
    {
        roundTimer?.gameObject.SetActive(false);
        medal?.gameObject.SetActive(false);
        var manager = GameManager.instance;
        bool multiplayer = manager?.gameType == GameManager.GameType.Multiplayer;
        if (highlight != null)
        {
            if (!multiplayer && GameManager.gameSettings?.fastAnimations == true) highlight.duration = FAST_HIGHLIGHT_FADE;
            highlight.gameObject.SetActive(false);
        }
        if (!isPlaying)
        {
            ShowSeatInfo(false);
            return;
        }
        if (nicknameText != null) nicknameText.text = nickname;
        if (!isAI || simulatedOnlineMatch?.Invoke() == true) ShowCrest();
        if (!hasMedal) playerMedalImage?.gameObject.SetActive(false);
    }

    private void ShowSeatInfo(bool shown)
    {
        nicknameText?.gameObject.SetActive(shown);
        avatarImage?.gameObject.SetActive(shown);
        playerMedalImage?.gameObject.SetActive(shown);
        playerLevelObj?.SetActive(shown);
    }

    private void ShowCrest()
    {
        if (playerLevelObj is null) return;
        var crest = PlayerLevelUpAnimation.crestBadge(World, playerCrestId, playerLevelObj);
        if (crest is null) return;
        var text = crest.FindDeep("Text")?.GetComponent<Text>();
        if (text != null) text.text = level.ToString(CultureInfo.InvariantCulture);
        if (playerCrestId > 0 && crest.FindDeep("Image")?.GetComponent<Image>() is { } image) image.color = fieldMaterial.color;
        if (rules.type == GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS && playerCrestId == 0)
        {
            if (crest.GetComponent<Image>() is { } own) own.color = fieldMaterial.color;
            if (text != null && ColorPicker.IsDarkColor(colorId)) text.color = Color.white;
        }
    }

    /// <summary>A playing seat creates its pieces and its dice.</summary>
    public void Init()
    {
        if (!isPlaying) return;
        CreatePieces();
        CreateDice();
    }

    public void CreatePieces()
    {
        var b = rules;
        foreach (var old in pieces) old.gameObject.Destroy();
        foreach (var g in piecesGroups) g.Init();
        pieces = new Piece[PIECES_COUNT];
        for (int k = 0; k < PIECES_COUNT; k++)
        {
            var o = World.Templates.Create(PAWN_TEMPLATE, gameObject);
            o.Transform.LocalScale = b.pieceDefaultSize;
            var model = o.Find(PIECE_MODEL);
            if (model != null)
                foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true)) r.material = pieceMaterial;
            var piece = o.GetComponent<Piece>() ?? o.AddComponent<Piece>();
            piece.playerId = id;
            piece.id = k;
            piece.board = board;
            piece.player = this;
            piece.host = match;
            piece.startWorldPosition = b.GetStartPosition(id, k);
            o.Transform.Position = piece.startWorldPosition;
            piece.finishWorldPosition = b.GetFinishPosition(id, k);
            piece.Init();
            pieces[k] = piece;
            if (b.piecesStartsOutsideHome) PlaceWithoutAnimation(piece, PIECE_POSITION[k]);
        }
    }

    /// <summary>Puts a piece at a step count at once, as the start of a match or a restored game does.</summary>
    public void PlaceWithoutAnimation(Piece piece, int moved) =>
        piece.InitPosition(moved, GetPieceNewPosition(moved), CalculatePiecePosition(piece, moved));

    public void CreateDice()
    {
        var settings = GameManager.gameSettings;
        int diceType = settings?.diceType ?? GameSettings.DICE_TYPE_CUBICAL;
        diceContollerObj ??= World.CreateObject("Dice", gameObject);
        diceContollerObj.Transform.Position = diceHiddenPosition;
        var controller = diceType is GameSettings.DICE_TYPE_LONG_DICE or GameSettings.DICE_TYPE_COWRIES
            ? diceContollerObj.GetComponent<IDiceController>()
            : diceContollerObj.GetComponent<CubicalDiceController>() ?? diceContollerObj.AddComponent<CubicalDiceController>();
        if (controller is null)
        {
            RuleFaults.Report(World, RuleFaults.PLAYER, "create_dice_no_controller");
            return;
        }
        if (controller is DiceController withHost && match is IDiceHost diceHost) withHost.host = diceHost;
        controller.numberOfDices = settings?.numberOfDices ?? 1;
        controller.CreateDices(diceHiddenPosition, diceShownPosition, rules.diceHiddenSize, rules.diceShownSize, pieceMaterial, colorId);
        diceController = controller;
    }

    public void Highlight() => highlight?.StartAnimation();

    public void CancelHighlight() => highlight?.gameObject.SetActive(false);

    public void SetFinished(int order, Sprite? sprite)
    {
        finishedAs = order;
        finished = true;
        if (sprite != null && medal != null) medal.sprite = sprite;
        UnmarkPieces();
    }

    public void ShowMedal()
    {
        if (medal?.sprite != null && finishedAs <= MEDAL_PLACES) medal.gameObject.SetActive(true);
    }

    public void SetDisconnected()
    {
        isPlaying = false;
        isDisconnected = true;
        ShowSeatInfo(false);
        roundTimer?.gameObject.SetActive(false);
        if (diceController is Component dice) dice.gameObject.SetActive(false);
        foreach (var p in pieces) p.gameObject.SetActive(false);
    }

    /// <summary>Seat messages are not shown on this board.</summary>
    public void ShowInfoText(string text) { }

    public void HideInfoText() { }

    // ---- Saved game ----

    private string Key(string suffix) => SAVED_GAME_PREFIX + id + suffix;

    private string PieceKey(int piece, string suffix) => SAVED_GAME_PREFIX + id + "_piece_" + piece + suffix;

    public void Save()
    {
        var store = World.Store;
        store.SetInt(Key("_is_ai"), isAI ? 1 : 0);
        store.SetString(Key("_nickname"), nickname);
        store.SetInt(Key("_color_id"), colorId);
        store.SetInt(Key("_finished"), finished ? 1 : 0);
        store.SetInt(Key("_finished_as"), finishedAs);
        for (int k = 0; k < pieces.Length; k++)
        {
            var p = pieces[k];
            store.SetInt(PieceKey(k, "_moved"), p.moved);
            store.SetInt(PieceKey(k, "_captured_opponent_piece"), p.capturedOpponentPiece ? 1 : 0);
            store.SetInt(PieceKey(k, "_group_id"), p.group?.id ?? 0);
        }
    }

    public void Load()
    {
        var store = World.Store;
        isAI = store.GetInt(Key("_is_ai")) == 1;
        nickname = store.GetString(Key("_nickname"));
        colorId = store.GetInt(Key("_color_id"), defaultColorId);
        finished = store.GetInt(Key("_finished")) == 1;
        finishedAs = store.GetInt(Key("_finished_as"));
        foreach (var g in piecesGroups) g.Init();
        for (int k = 0; k < pieces.Length; k++)
        {
            var p = pieces[k];
            int moved = store.GetInt(PieceKey(k, "_moved"));
            p.transform.LocalScale = rules.pieceDefaultSize;
            p.Init();
            p.transform.Position = p.startWorldPosition;
            if (moved > 0) PlaceWithoutAnimation(p, moved);
            p.capturedOpponentPiece = store.GetInt(PieceKey(k, "_captured_opponent_piece")) == 1;
            if (p.inFinishHouse || p.inStartHouse) continue;
            int groupId = store.GetInt(PieceKey(k, "_group_id"));
            var group = piecesGroups.FirstOrDefault(g => g.id == groupId);
            if (groupId > 0 && group != null) group.Add(p);
        }
    }
}
