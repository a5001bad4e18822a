using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Dice;
using BoardRally.Rules;

namespace BoardRally.Game.Profile;

/// <summary>
/// The one settings object of the run: board type, dice, play options, the house rules of the chosen
/// board, computer nicknames and the seats the local setup prepared. Filled from the store at start-up
/// and whenever a board is chosen; matches copy the rules into their board and never read them here.
/// </summary>
public sealed class GameSettings : Component
{
    /// <summary>The settings of the run, once the manager has loaded them.</summary>
    public static GameSettings? current;

    public const int GAME_VARIANT_CUSTOM_GAME = 0;
    public const int GAME_VARIANT_CHAUPAR = 1;
    public const int GAME_VARIANT_PACHISI = 2;
    public const int GAME_VARIANT_LUDO = 3;
    public const int GAME_VARIANT_MAN_DO_NOT_GET_ANNOYED = 4;
    public const int GAME_VARIANT_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS = 5;

    public const int BOARD_TYPE_LUDO = 0;
    public const int BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED = 1;
    public const int BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS = 2;
    public const int BOARD_TYPE_CHAUPAR = 3;
    public const int BOARD_TYPE_COUNT = 4;

    public const int DICE_TYPE_CUBICAL = 0;
    public const int DICE_TYPE_LONG_DICE = 1;
    public const int DICE_TYPE_COWRIES = 2;

    public const string OPTIONS_SOUND_KEY = "options_sound";
    public const string OPTIONS_NOTIFICATIONS_KEY = "options_notifications";
    public const string OPTIONS_FAST_ANIMATIONS_KEY = "options_fast_animations";
    public const string OPTIONS_AUTO_DICE_THROW_KEY = "options_auto_dice_throw";
    public const string OPTIONS_AUTO_PIECE_MOVE_KEY = "options_auto_piece_move";
    public const string OPTIONS_BOARD_TYPE_KEY = "options_board_type";
    public const string OPTIONS_PIECE_TYPE_KEY = "options_piece_type";

    public const string GRACE_BONUS_ROLL_SUFFIX = HouseRuleTable.GRACE_BONUS_ROLL_SUFFIX;
    public const string CAPTURE_BONUS_ROLL_SUFFIX = HouseRuleTable.CAPTURE_BONUS_ROLL_SUFFIX;
    public const string START_DICE_ROLL_BONUS_SUFFIX = HouseRuleTable.START_DICE_ROLL_BONUS_SUFFIX;
    public const string GRACE_LIMIT_SUFFIX = HouseRuleTable.GRACE_LIMIT_SUFFIX;
    public const string PIECE_ENTER_ONLY_WITH_GRACE_SUFFIX = HouseRuleTable.PIECE_ENTER_ONLY_WITH_GRACE_SUFFIX;
    public const string FIRST_PIECE_CAN_ENTER_WITH_ANY_ROLL_SUFFIX = HouseRuleTable.FIRST_PIECE_CAN_ENTER_WITH_ANY_ROLL_SUFFIX;
    public const string CASTLE_FIELDS_SUFFIX = HouseRuleTable.CASTLE_FIELDS_SUFFIX;
    public const string MOVE_ON_OCCUPIED_CASTLE_FIELDS_SUFFIX = HouseRuleTable.MOVE_ON_OCCUPIED_CASTLE_FIELDS_SUFFIX;
    public const string GROUP_PIECES_SUFFIX = HouseRuleTable.GROUP_PIECES_SUFFIX;
    public const string GROUP_MOVE_SUFFIX = HouseRuleTable.GROUP_MOVE_SUFFIX;
    public const string GROUP_BLOCKS_WAY_SUFFIX = HouseRuleTable.GROUP_BLOCKS_WAY_SUFFIX;
    public const string CAPTURE_GROUP_WITH_SINGLE_PIECE_SUFFIX = HouseRuleTable.CAPTURE_GROUP_WITH_SINGLE_PIECE_SUFFIX;
    public const string PASS_TURN_SUFFIX = HouseRuleTable.PASS_TURN_SUFFIX;
    public const string DICE_TYPE_SUFFIX = "_dice_type";
    public const string NUMBER_OF_DICES_SUFFIX = "_number_of_dices";

    public const int MAX_PREPARED_PLAYERS = 8;

    public enum CameraView { TwoDimensional = 0, ThreeDimensional = 1 }

    public enum PieceType { Piece = 0, Pawn = 1, Knob = 2 }

    /// <summary>One seat prepared by the local game setup.</summary>
    public sealed class PlayerData
    {
        public int id;
        public bool isAI;
        public string nickname = "";
        public int colorId;
        public Color color;
        public string avatarId = "";
    }

    public int boardType = BOARD_TYPE_LUDO;
    public int diceType = DICE_TYPE_CUBICAL;
    public int numberOfDices = 1;

    public bool sound;
    public bool notifications;
    public CameraView cameraView;
    public bool fastAnimations;
    public bool autoDiceThrow;
    public bool autoPieceMove;
    public PieceType pieceType;

    /// <summary>The house rules of the chosen board (or of the match being set up); see <see cref="HouseRuleTable"/>.</summary>
    public HouseRules houseRules;

    private bool Rule(HouseRule rule) => houseRules[rule];
    private void SetRule(HouseRule rule, bool on) => houseRules = houseRules.With(rule, on);

    public bool graceBonusRoll { get => Rule(HouseRule.GraceBonusRoll); set => SetRule(HouseRule.GraceBonusRoll, value); }
    public bool captureBonusRoll { get => Rule(HouseRule.CaptureBonusRoll); set => SetRule(HouseRule.CaptureBonusRoll, value); }
    public bool startDiceRollBonus { get => Rule(HouseRule.StartDiceRollBonus); set => SetRule(HouseRule.StartDiceRollBonus, value); }
    public bool graceLimit { get => Rule(HouseRule.GraceLimit); set => SetRule(HouseRule.GraceLimit, value); }
    public bool pieceEnterOnlyWithGrace { get => Rule(HouseRule.PieceEnterOnlyWithGrace); set => SetRule(HouseRule.PieceEnterOnlyWithGrace, value); }
    public bool firstPieceCanEnterWithAnyRoll { get => Rule(HouseRule.FirstPieceCanEnterWithAnyRoll); set => SetRule(HouseRule.FirstPieceCanEnterWithAnyRoll, value); }
    public bool castleFields { get => Rule(HouseRule.CastleFields); set => SetRule(HouseRule.CastleFields, value); }
    public bool moveOnOccupiedCastleFields { get => Rule(HouseRule.MoveOnOccupiedCastleFields); set => SetRule(HouseRule.MoveOnOccupiedCastleFields, value); }
    public bool groupPieces { get => Rule(HouseRule.GroupPieces); set => SetRule(HouseRule.GroupPieces, value); }
    public bool groupMove { get => Rule(HouseRule.GroupMove); set => SetRule(HouseRule.GroupMove, value); }
    public bool groupBlocksWay { get => Rule(HouseRule.GroupBlocksWay); set => SetRule(HouseRule.GroupBlocksWay, value); }
    public bool captureGroupWithSinglePiece { get => Rule(HouseRule.CaptureGroupWithSinglePiece); set => SetRule(HouseRule.CaptureGroupWithSinglePiece, value); }
    public bool passTurn { get => Rule(HouseRule.PassTurn); set => SetRule(HouseRule.PassTurn, value); }

    public string[] aiNicknames =
    {
        "Bob", "Janice", "Ralph", "Alice", "Tony", "Jane", "Paulie", "Sarah", "John", "Lisa", "Tommy", "Claudie", "James",
        "Jennifer", "Frank", "Anna", "Jeff", "Julie", "Paul", "Tracy", "Thomas", "Natalie", "Nick", "Wendy", "Jay", "Amy",
    };

    public int numberOfPlayers = 4;
    public PlayerData[] playersData = NewPlayersData();

    protected override bool WantsUpdate => false;

    private static PlayerData[] NewPlayersData()
    {
        var seats = new PlayerData[MAX_PREPARED_PLAYERS];
        for (int i = 0; i < seats.Length; i++) seats[i] = new PlayerData();
        return seats;
    }

    /// <summary>The key of one house rule of one board: "options_board_" + board type + suffix.</summary>
    public static string BoardOptionKey(int boardType, string suffix) => HouseRuleTable.BoardOptionKey(boardType, suffix);

    /// <summary>The board types whose boards have castle fields and groups by default.</summary>
    public static bool IsLudoOrChaupar(int boardType) => HouseRuleTable.IsLudoOrChaupar(boardType);

    public static bool IsValidBoardType(int boardType) => boardType >= 0 && boardType < BOARD_TYPE_COUNT;

    public void LoadOptionsPrefs()
    {
        sound = Prefs.Load(OPTIONS_SOUND_KEY, true);
        notifications = Prefs.Load(OPTIONS_NOTIFICATIONS_KEY, true);
        fastAnimations = Prefs.Load(OPTIONS_FAST_ANIMATIONS_KEY, false);
        autoDiceThrow = Prefs.Load(OPTIONS_AUTO_DICE_THROW_KEY, false);
        autoPieceMove = Prefs.Load(OPTIONS_AUTO_PIECE_MOVE_KEY, false);
        cameraView = CameraView.TwoDimensional;
        pieceType = PieceType.Pawn;
    }

    /// <summary>
    /// Selects a board and reads its house rules in order. A rule whose condition (on a rule read just
    /// before) fails takes its fixed value without touching the store.
    /// </summary>
    public void LoadBoardOptions(int boardType)
    {
        if (!IsValidBoardType(boardType))
        {
            // A board that does not exist has no scene to play on; the first board is the safe choice.
            Analytics.LogError("game_manager", "load_board_options_board_type_error");
            boardType = BOARD_TYPE_LUDO;
        }
        this.boardType = boardType;
        houseRules = HouseRuleTable.Load(boardType, Prefs.Load, houseRules);
        LoadDiceOptions(boardType);
    }

    private void LoadDiceOptions(int boardType) => (diceType, numberOfDices) = ReadDiceOptions(boardType);

    /// <summary>
    /// The stored dice of a board: a kind the board does not offer gives one six-sided die, a count outside
    /// the kind's range gives the kind's usual count.
    /// </summary>
    public static (int diceType, int numberOfDices) ReadDiceOptions(int boardType)
    {
        int kind = Prefs.Load(BoardOptionKey(boardType, DICE_TYPE_SUFFIX), DICE_TYPE_CUBICAL);
        int count = Prefs.Load(BoardOptionKey(boardType, NUMBER_OF_DICES_SUFFIX), DiceKinds.DefaultCount(kind));
        // A stored count belongs to its stored kind; it is not carried over to the six-sided dice.
        if (!DiceKinds.IsAllowed(boardType, kind)) return (DICE_TYPE_CUBICAL, 1);
        return (kind, DiceKinds.IsValidCount(kind, count) ? count : DiceKinds.DefaultCount(kind));
    }

    /// <summary>Chooses the dice of the current board and stores them beside its house rules; false when refused.</summary>
    public bool SaveDiceOptions(int diceType, int numberOfDices)
    {
        if (!StoreDiceOptions(boardType, diceType, numberOfDices)) return false;
        this.diceType = diceType;
        this.numberOfDices = numberOfDices;
        return true;
    }

    /// <summary>Stores the dice of any board (the board options edit boards other than the current one); false when refused.</summary>
    public static bool StoreDiceOptions(int boardType, int diceType, int numberOfDices)
    {
        if (!DiceKinds.IsAllowed(boardType, diceType) || !DiceKinds.IsValidCount(diceType, numberOfDices)) return false;
        Prefs.Save(BoardOptionKey(boardType, DICE_TYPE_SUFFIX), diceType);
        Prefs.Save(BoardOptionKey(boardType, NUMBER_OF_DICES_SUFFIX), numberOfDices);
        return true;
    }

    public static int GetMaxPlayersNumber(int boardType) => boardType == BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS ? 6 : 4;

    private static readonly int[] DEFAULT_COLORS_SIX_SEATS = { 3, 15, 57, 33, 46, 28 };
    private static readonly int[] DEFAULT_COLORS = { 3, 15, 57, 33 };

    /// <summary>The default colour number of a seat on the current board.</summary>
    public static int GetPlayerDefaultColorId(int playerId)
    {
        var colors = current?.boardType == BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS ? DEFAULT_COLORS_SIX_SEATS : DEFAULT_COLORS;
        return playerId >= 0 && playerId < colors.Length ? colors[playerId] : colors[0];
    }
}
