using System.Globalization;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Presentation;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Rules;

/// <summary>Who plays the seat, its display beside the board, its dice, its finish, and its saved record.</summary>
public sealed partial class Player
{
    public const string CAN_LOAD_GAME_KEY = "can_load_game";
    public const string SAVED_GAME_PREFIX = "saved_game_player_";
    /// <summary>How long the turn highlight takes to fade in with fast animations.</summary>
    public const float FAST_HIGHLIGHT_FADE = 0.3f;

    // Display elements beside the board (optional: a headless match has none).
    public Text? nicknameText;
    public SceneObject? avatarImage;
    public SceneObject? playerMedalImage;
    public SceneObject? playerLevelObj;
    public SceneObject? roundTimer;
    public SpriteRenderer? medal;
    public SceneObject? diceContollerObj;
    public SpriteFadeAnimation? highlight;

    /// <summary>The seat's participant left the match (in a match, the model's word); set by hand, it goes into the model.</summary>
    public bool isDisconnected
    {
        get => MatchSeat()?.isDisconnected ?? mDisconnected;
        set => SetSeat(isPlaying, value);
    }

    private bool mDisconnected;
    public bool isAI;
    public string nickname = "";
    public string avatarId = "";
    public int pieceId;
    public int playerCrestId;
    public int diceId;
    public int level = 1;
    public bool hasMedal;
    public IDiceController? diceController;
    private bool mFinished;
    private int mFinishedAs;

    /// <summary>The seat in the match's model, once there is a match (a board on its own keeps the seat's finish here).</summary>
    private BoardRally.Rules.SeatState? MatchSeat() => match?.positionModel is { } m && (uint)id < (uint)m.seats.Length ? m.seats[id] : null;

    /// <summary>The seat has finished (in a match, the model's word); set by hand, it goes into the model.</summary>
    public bool finished
    {
        get => MatchSeat()?.finished ?? mFinished;
        set => SetFinish(value, finishedAs);
    }

    /// <summary>The place the seat finished in (1 first); 0 while it plays.</summary>
    public int finishedAs
    {
        get => MatchSeat()?.finishedAs ?? mFinishedAs;
        set => SetFinish(finished, value);
    }

    // In a match the model decides who plays, who left and the places; the screen only puts in what it has not
    // decided (a seat laid out by hand, a departure heard outside the turn, the place a departure's end gives).
    private void SetFinish(bool done, int place)
    {
        mFinished = done;
        mFinishedAs = place;
        if (MatchSeat() is { } s && (s.finished != done || s.finishedAs != place)) match!.positionModel!.SetFinish(id, done, place);
    }

    private void SetSeat(bool playing, bool left)
    {
        mPlaying = playing;
        mDisconnected = left;
        if (MatchSeat() is { } s && (s.isPlaying != playing || s.isDisconnected != left)) match!.positionModel!.SetSeat(id, playing, left);
    }

    /// <summary>The screen shows the seat's finish (its place, its medal when it has one).</summary>
    public bool placed;

    /// <summary>The level text inside the crest, when the seat shows one.</summary>
    public Text? levelText;

    /// <summary>One-time display set-up at the first frame of the match.</summary>
    protected override void Start()
    {
        roundTimer?.SetActive(false);
        if (medal != null) medal.visible = false;
        CancelHighlight();
        // Fast animations shorten the turn glow's fade, except in multiplayer, where every device keeps one pace.
        if (highlight != null && GameManager.gameSettings?.fastAnimations == true && GameManager.instance?.gameType != GameManager.GameType.Multiplayer)
            highlight.duration = FAST_HIGHLIGHT_FADE;
        if (!isPlaying)
        {
            nicknameText?.gameObject.SetActive(false);
            avatarImage?.SetActive(false);
            playerMedalImage?.SetActive(false);
            playerLevelObj?.SetActive(false);
            return;
        }
        if (nicknameText != null) nicknameText.text = nickname;
        if (levelText != null) levelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (!hasMedal) playerMedalImage?.SetActive(false);
    }

    public void CreateDice()
    {
        var holder = diceContollerObj ?? World.CreateObject("Dice", gameObject);
        diceContollerObj = holder;
        holder.Transform.Position = diceHiddenPosition;
        // Parked dice are at their hidden size from the start, not only after a first hide.
        holder.Transform.LocalScale = rules.diceHiddenSize;
        var settings = GameManager.gameSettings;
        // The devices of a multiplayer match share no dice choice and send one total per throw: one die there.
        bool shared = GameManager.instance?.gameType == GameManager.GameType.Multiplayer;
        var controller = shared || settings is null
            ? DiceController.AddTo(holder, GameSettings.DICE_TYPE_CUBICAL, 1)
            : DiceController.AddTo(holder, settings.diceType, settings.numberOfDices);
        if (pieceHost is IDiceHost host) controller.host = host;
        var b = rules;
        controller.CreateDices(diceHiddenPosition, diceShownPosition, b.diceHiddenSize, b.diceShownSize, pieceMaterial, colorId);
        diceController = controller;
        // Over the dice, travelling with them.
        Cosmetics.SeatSymbols.Attach(holder, id, DICE_SYMBOL_SIZE, new System.Numerics.Vector3(0f, 0.95f, -0.6f));
    }

    public void Highlight()
    {
        if (highlight is null) return;
        highlight.gameObject.SetActive(true);
        highlight.StartAnimation();
    }

    public void CancelHighlight()
    {
        highlight?.gameObject.SetActive(false);
    }

    public void SetFinished(int order, Sprite? sprite)
    {
        SetFinish(true, order);
        placed = true;
        if (medal != null && sprite != null) medal.sprite = sprite;
        UnmarkPieces();
    }

    public void ShowMedal()
    {
        if (medal?.sprite != null && finishedAs <= 3) medal.visible = true;
    }

    public void SetDisconnected()
    {
        isPlaying = false;
        isDisconnected = true;
        nicknameText?.gameObject.SetActive(false);
        avatarImage?.SetActive(false);
        playerMedalImage?.SetActive(false);
        playerLevelObj?.SetActive(false);
        roundTimer?.SetActive(false);
        diceController?.Hide();
        foreach (var p in pieces) p.gameObject.SetActive(false);
    }

    public void SetLevel(int newLevel)
    {
        level = newLevel;
        if (levelText != null) levelText.text = newLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The seat's status line; the board shows none.</summary>
    public void ShowInfoText(string text) { }

    public void HideInfoText() { }

    private string Key(string suffix) => SAVED_GAME_PREFIX + id.ToString(CultureInfo.InvariantCulture) + suffix;
    private string PieceKey(int k, string suffix) => Key("_piece_" + k.ToString(CultureInfo.InvariantCulture) + suffix);

    public void Save(IKeyValueStore store)
    {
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

    public void Load(IKeyValueStore store)
    {
        isAI = store.GetInt(Key("_is_ai"), 0) == 1;
        nickname = store.GetString(Key("_nickname"), "");
        colorId = store.GetInt(Key("_color_id"), defaultColorId);
        SetFinish(store.GetInt(Key("_finished"), 0) == 1, store.GetInt(Key("_finished_as"), 0));
        placed = finished;
        foreach (var g in piecesGroups) g.Init();
        for (int k = 0; k < pieces.Length; k++)
        {
            var p = pieces[k];
            int moved = Math.Clamp(store.GetInt(PieceKey(k, "_moved"), 0), 0, Math.Max(0, rules.maxMoves));
            // A piece resting on a common finish is smaller; the restored piece starts from its normal size.
            p.transform.LocalScale = rules.pieceDefaultSize;
            p.Init();
            if (moved > 0) PlaceWithoutAnimation(p, moved);
            else p.transform.Position = p.startWorldPosition;
            p.capturedOpponentPiece = store.GetInt(PieceKey(k, "_captured_opponent_piece"), 0) == 1;
            if (p.inFinishHouse || p.inStartHouse) continue;
            int groupId = store.GetInt(PieceKey(k, "_group_id"), 0);
            var group = piecesGroups.FirstOrDefault(g => g.id == groupId);
            if (groupId > 0 && group != null) group.Add(p);
        }
    }
}
