namespace BoardRally.Rules;

/// <summary>
/// Why a piece or group may not move by a distance, or why a command of the match is refused;
/// <see cref="None"/> when it may. New reasons go at the end.
/// </summary>
public enum MoveRefusal
{
    None,
    /// <summary>Leaving the start house needs a grace throw.</summary>
    NeedsGraceToEnter,
    /// <summary>Groups are off and a piece of the same seat stands on the destination.</summary>
    OwnPieceThere,
    /// <summary>The piece is home already and may not go round again.</summary>
    AlreadyFinished,
    /// <summary>The way home opens only after the piece has captured.</summary>
    NeedsCaptureFirst,
    /// <summary>The throw goes beyond the last field.</summary>
    Overshoots,
    /// <summary>The destination finish field is taken by a piece of the same seat.</summary>
    FinishFieldTaken,
    /// <summary>An opponent holds the castle field the move would end on.</summary>
    CastleFieldHeld,
    /// <summary>An opponent's block stands on the way.</summary>
    BlockInTheWay,
    /// <summary>An opponent's block stands on the destination, too strong to capture.</summary>
    BlockOnDestination,
    /// <summary>A piece of the same seat on the safe lane or the first field is in the way.</summary>
    OwnPieceInTheWay,
    /// <summary>The seat's groups are in a state they should never be in.</summary>
    Fault,
    /// <summary>The command names a seat whose turn it is not, or a piece that is not the seat's.</summary>
    NotYourTurn,
    /// <summary>The match does not wait for this command now (a move while it waits for a throw, or the match is over).</summary>
    NotNow,
    /// <summary>The roll does not offer the named way of spending it (a spent die, a combination it lacks).</summary>
    NotOffered,
    /// <summary>The values of a throw are not values these dice can show.</summary>
    BadThrow,
    /// <summary>Passing the turn is not allowed at this board.</summary>
    PassingNotAllowed,
}
