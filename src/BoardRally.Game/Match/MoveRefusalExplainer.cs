using System.Globalization;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Says in a few words why a person's own piece cannot move with the throw, so the house rules are learnt
/// while playing.
/// </summary>
public static class MoveRefusalExplainer
{
    /// <summary>
    /// Why the piece cannot move with any amount the throw still offers; null when it can move (alone or with
    /// its group) or when there is nothing a person could learn from (an inner fault).
    /// </summary>
    public static string? Explain(Player seat, IDiceController dice, Piece piece)
    {
        var amounts = dice.remainingCombinations;
        if (amounts.Count == 0) return null;
        bool grouped = piece.group is { piecesCount: > 0 };
        if (dice.diceType == GameSettings.DICE_TYPE_COWRIES && dice.isExtraTurn && seat.GetPieceRemainingDistance(piece) == 1) return null;

        // The smallest amount comes closest to being possible; its reason is the one worth telling.
        MoveRefusal reason = MoveRefusal.None;
        int smallest = int.MaxValue;
        foreach (int amount in amounts)
        {
            var alone = seat.GetMoveRefusal(piece, null, amount);
            if (alone == MoveRefusal.None) return null;
            if (grouped && seat.GetMoveRefusal(piece.group!.pieces[0], piece.group, amount) == MoveRefusal.None) return null;
            if (amount < smallest)
            {
                smallest = amount;
                reason = alone;
            }
        }
        return Text(reason, dice, seat.GetPieceRemainingDistance(piece));
    }

    /// <summary>The words for a reason; null for none and for an inner fault.</summary>
    public static string? Text(MoveRefusal reason, IDiceController dice, int remainingDistance) => reason switch
    {
        MoveRefusal.NeedsGraceToEnter => "It needs " + GraceThrow(dice) + " to leave the start house.",
        MoveRefusal.OwnPieceThere => "Your own piece stands there, and two of your pieces may not share a field.",
        MoveRefusal.AlreadyFinished => "This piece is home already.",
        MoveRefusal.NeedsCaptureFirst => "It must capture a piece before it may go home.",
        MoveRefusal.Overshoots => "The throw overshoots the finish: " + Fields(remainingDistance) + " to go.",
        MoveRefusal.FinishFieldTaken => "Your own piece already holds that finish field.",
        MoveRefusal.CastleFieldHeld => "An opponent holds the castle field it would land on.",
        MoveRefusal.BlockInTheWay => "A block of opponent pieces is in the way.",
        MoveRefusal.BlockOnDestination => "A block stands on that field: a single piece cannot capture it.",
        MoveRefusal.OwnPieceInTheWay => "Your own piece is in the way.",
        _ => null,
    };

    /// <summary>The throws that count as grace with these dice, in words.</summary>
    public static string GraceThrow(IDiceController dice) => dice.diceType switch
    {
        GameSettings.DICE_TYPE_LONG_DICE => "every stick showing the same",
        GameSettings.DICE_TYPE_COWRIES => (dice as CowriesController)?.numberOfCowries == Cowries.MAX_COWRIES
            ? "a 7, 10, 25 or 35"
            : "a 25 or a 10",
        _ => dice.numberOfDices switch
        {
            2 => "a double, or a six and a one",
            3 => "three of a kind",
            _ => "a six",
        },
    };

    private static string Fields(int n) => n == 1 ? "1 field" : n.ToString(CultureInfo.InvariantCulture) + " fields";
}
