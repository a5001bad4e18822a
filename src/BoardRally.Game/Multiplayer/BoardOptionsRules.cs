using BoardRally.Rules;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// The house rules in the board-options message: the message names each rule as a member of its own (that is
/// the wire format), this maps those members to and from the house-rule table, in table order.
/// </summary>
public static class BoardOptionsRules
{
    private static readonly (Func<BoardOptionsMessage, bool> get, Action<BoardOptionsMessage, bool> set)[] MEMBERS =
    [
        (m => m.graceBonusRoll, (m, v) => m.graceBonusRoll = v),
        (m => m.captureBonusRoll, (m, v) => m.captureBonusRoll = v),
        (m => m.startDiceRollBonus, (m, v) => m.startDiceRollBonus = v),
        (m => m.graceLimit, (m, v) => m.graceLimit = v),
        (m => m.pieceEnterOnlyWithGrace, (m, v) => m.pieceEnterOnlyWithGrace = v),
        (m => m.firstPieceCanEnterWithAnyRoll, (m, v) => m.firstPieceCanEnterWithAnyRoll = v),
        (m => m.castleFields, (m, v) => m.castleFields = v),
        (m => m.moveOnOccupiedCastleFields, (m, v) => m.moveOnOccupiedCastleFields = v),
        (m => m.groupPieces, (m, v) => m.groupPieces = v),
        (m => m.groupMove, (m, v) => m.groupMove = v),
        (m => m.groupBlocksWay, (m, v) => m.groupBlocksWay = v),
        (m => m.captureGroupWithSinglePiece, (m, v) => m.captureGroupWithSinglePiece = v),
        (m => m.passTurn, (m, v) => m.passTurn = v),
    ];

    public static HouseRules ToHouseRules(this BoardOptionsMessage message)
    {
        var rules = HouseRules.None;
        foreach (var row in HouseRuleTable.Rows) rules = rules.With(row.rule, MEMBERS[(int)row.rule].get(message));
        return rules;
    }

    public static BoardOptionsMessage Create(int boardId, HouseRules rules)
    {
        var message = new BoardOptionsMessage(boardId, false, false, false, false, false, false, false, false, false, false, false, false, false);
        foreach (var row in HouseRuleTable.Rows) MEMBERS[(int)row.rule].set(message, rules[row.rule]);
        return message;
    }
}
