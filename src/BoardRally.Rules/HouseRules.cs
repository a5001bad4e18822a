namespace BoardRally.Rules;

/// <summary>
/// The switchable house rules, in their fixed order: the order of the board-options message, of the saved
/// match and of the board options dialog. Never reorder; a new rule goes at the end.
/// </summary>
public enum HouseRule
{
    GraceBonusRoll,
    CaptureBonusRoll,
    StartDiceRollBonus,
    GraceLimit,
    PieceEnterOnlyWithGrace,
    FirstPieceCanEnterWithAnyRoll,
    CastleFields,
    MoveOnOccupiedCastleFields,
    GroupPieces,
    GroupMove,
    GroupBlocksWay,
    CaptureGroupWithSinglePiece,
    PassTurn,
}

/// <summary>Which house rules are on: a small value, compared and copied whole.</summary>
public readonly record struct HouseRules(int bits)
{
    public bool this[HouseRule rule]
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => (bits & (1 << (int)rule)) != 0;
    }

    public HouseRules With(HouseRule rule, bool on) => new(on ? bits | (1 << (int)rule) : bits & ~(1 << (int)rule));

    /// <summary>Every rule of the table on.</summary>
    public static HouseRules All => new((1 << HouseRuleTable.Rows.Count) - 1);

    public static HouseRules None => default;

    public override string ToString()
    {
        var self = this;
        return string.Join(",", HouseRuleTable.Rows.Where(r => self[r.rule]).Select(r => r.switchName));
    }
}
