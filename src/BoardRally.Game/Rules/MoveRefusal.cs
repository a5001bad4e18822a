namespace BoardRally.Game.Rules;

/// <summary>Why a piece or group may not move by a distance; <see cref="None"/> when it may.</summary>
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
}
