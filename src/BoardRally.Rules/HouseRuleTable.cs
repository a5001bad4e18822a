namespace BoardRally.Rules;

/// <summary>
/// One house rule: the names it goes by, its stored key, its label in the board options, its default on each
/// board, and the rule it hangs on. While the parent rule is off the rule is not read from the store and
/// takes <see cref="valueWhileParentOff"/>; the dialog then shows that value and greys the switch.
/// </summary>
/// <param name="name">The name in the settings, the board-options message and the dialog ("graceBonusRoll").</param>
/// <param name="switchName">The name on the command line (`simulate --rules grace_bonus_roll`).</param>
/// <param name="suffix">The key suffix: "options_board_" + board + suffix, and "saved_game" + suffix in a saved match.</param>
/// <param name="label">The dialog's text; null for a rule the dialog does not show.</param>
/// <param name="stored">False for a rule that is not kept per board (it keeps whatever value it has).</param>
public sealed record HouseRuleRow(
    HouseRule rule, string name, string switchName, string suffix, string? label, Func<int, bool> defaultFor,
    HouseRule? parent = null, bool valueWhileParentOff = false, bool stored = true);

/// <summary>
/// The one table of house rules. Settings, the board options dialog, the saved match, the board-options
/// message and `simulate --rules` all go through it; a new house rule is one row here plus its rule in the
/// match.
/// </summary>
public static class HouseRuleTable
{
    public const int BOARD_TYPE_LUDO = 0;
    public const int BOARD_TYPE_CHAUPAR = 3;

    public const string GRACE_BONUS_ROLL_SUFFIX = "_grace_bonus_roll";
    public const string CAPTURE_BONUS_ROLL_SUFFIX = "_capture_bonus_roll";
    public const string START_DICE_ROLL_BONUS_SUFFIX = "_start_dice_roll_bonus";
    public const string GRACE_LIMIT_SUFFIX = "_grace_limit";
    public const string PIECE_ENTER_ONLY_WITH_GRACE_SUFFIX = "_piece_enter_only_with_grace";
    public const string FIRST_PIECE_CAN_ENTER_WITH_ANY_ROLL_SUFFIX = "_first_piece_can_enter_with_any_roll";
    public const string CASTLE_FIELDS_SUFFIX = "_castle_fields";
    public const string MOVE_ON_OCCUPIED_CASTLE_FIELDS_SUFFIX = "_move_on_occupied_castle_fields";
    public const string GROUP_PIECES_SUFFIX = "_group_pieces";
    public const string GROUP_MOVE_SUFFIX = "_group_move";
    public const string GROUP_BLOCKS_WAY_SUFFIX = "_group_blocks_way";
    public const string CAPTURE_GROUP_WITH_SINGLE_PIECE_SUFFIX = "_capture_group_with_single_piece";
    public const string PASS_TURN_SUFFIX = "_pass_turn";

    /// <summary>The boards whose boards have castle fields and groups by default.</summary>
    public static bool IsLudoOrChaupar(int boardType) => boardType is BOARD_TYPE_LUDO or BOARD_TYPE_CHAUPAR;

    private static bool On(int _) => true;
    private static bool Off(int _) => false;

    /// <summary>Every rule, in <see cref="HouseRule"/> order.</summary>
    public static IReadOnlyList<HouseRuleRow> Rows { get; } =
    [
        new(HouseRule.GraceBonusRoll, "graceBonusRoll", "grace_bonus_roll", GRACE_BONUS_ROLL_SUFFIX, "Extra throw after a six", On),
        new(HouseRule.CaptureBonusRoll, "captureBonusRoll", "capture_bonus_roll", CAPTURE_BONUS_ROLL_SUFFIX, "Extra throw after a capture",
            b => b == BOARD_TYPE_LUDO),
        new(HouseRule.StartDiceRollBonus, "startDiceRollBonus", "start_dice_roll_bonus", START_DICE_ROLL_BONUS_SUFFIX,
            "Three tries while all pieces are at home", On),
        new(HouseRule.GraceLimit, "graceLimit", "grace_limit", GRACE_LIMIT_SUFFIX, "The third six in a row ends the turn", On),
        new(HouseRule.PieceEnterOnlyWithGrace, "pieceEnterOnlyWithGrace", "piece_enter_only_with_grace", PIECE_ENTER_ONLY_WITH_GRACE_SUFFIX,
            "Pieces come out only with a six", On),
        // Without the grace rule any throw brings a piece out, so the first one does too.
        new(HouseRule.FirstPieceCanEnterWithAnyRoll, "firstPieceCanEnterWithAnyRoll", "first_piece_can_enter_with_any_roll",
            FIRST_PIECE_CAN_ENTER_WITH_ANY_ROLL_SUFFIX, "The first piece comes out with any number", Off,
            parent: HouseRule.PieceEnterOnlyWithGrace, valueWhileParentOff: true),
        new(HouseRule.CastleFields, "castleFields", "castle_fields", CASTLE_FIELDS_SUFFIX, "Safe fields", IsLudoOrChaupar),
        new(HouseRule.MoveOnOccupiedCastleFields, "moveOnOccupiedCastleFields", "move_on_occupied_castle_fields",
            MOVE_ON_OCCUPIED_CASTLE_FIELDS_SUFFIX, "Share a safe field with an opponent", On, parent: HouseRule.CastleFields),
        new(HouseRule.GroupPieces, "groupPieces", "group_pieces", GROUP_PIECES_SUFFIX, "Pieces of one colour may stack", IsLudoOrChaupar),
        // Whether stacks move together is the board's own; the choice travels with a match but is not kept per board.
        new(HouseRule.GroupMove, "groupMove", "group_move", GROUP_MOVE_SUFFIX, null, Off, parent: HouseRule.GroupPieces, stored: false),
        new(HouseRule.GroupBlocksWay, "groupBlocksWay", "group_blocks_way", GROUP_BLOCKS_WAY_SUFFIX, "Stacks block the way", Off,
            parent: HouseRule.GroupPieces),
        new(HouseRule.CaptureGroupWithSinglePiece, "captureGroupWithSinglePiece", "capture_group_with_single_piece",
            CAPTURE_GROUP_WITH_SINGLE_PIECE_SUFFIX, "A single piece may capture a stack", Off, parent: HouseRule.GroupPieces),
        new(HouseRule.PassTurn, "passTurn", "pass_turn", PASS_TURN_SUFFIX, "Allow passing the turn", Off),
    ];

    public static HouseRuleRow Row(HouseRule rule) => Rows[(int)rule];

    public static HouseRuleRow? FindBySwitchName(string switchName)
    {
        foreach (var row in Rows)
            if (row.switchName == switchName) return row;
        return null;
    }

    /// <summary>The key of one house rule of one board: "options_board_" + board type + suffix.</summary>
    public static string BoardOptionKey(int boardType, string suffix) => "options_board_" + boardType + suffix;

    /// <summary>
    /// A board's house rules as stored: each rule in table order is read (with its board default) unless the
    /// rule it hangs on is off, in which case it takes its fixed value without touching the store. A rule not
    /// kept per board keeps its value in <paramref name="current"/> while its parent is on.
    /// </summary>
    /// <param name="read">Reads a stored flag: key and default.</param>
    public static HouseRules Load(int boardType, Func<string, bool, bool> read, HouseRules current = default)
    {
        var rules = current;
        foreach (var row in Rows)
        {
            bool value;
            if (row.parent is { } parent && !rules[parent]) value = row.valueWhileParentOff;
            else if (!row.stored) value = current[row.rule];
            else value = read(BoardOptionKey(boardType, row.suffix), row.defaultFor(boardType));
            rules = rules.With(row.rule, value);
        }
        return rules;
    }
}
