namespace BoardRally.Game.Rules;

/// <summary>What a seat's move rules need from the match around it.</summary>
public interface IMatchRules
{
    /// <summary>Short timings are in use.</summary>
    bool fastAnimations { get; }

    /// <summary>Pieces that the first other unfinished seat with any piece on the track index holds there; 0 for none.</summary>
    int OpponentPiecesOnPosition(int movingPlayerId, int position);

    void ReturnOpponentPieceIfValid(Piece piece, float delay);

    void HandlePieceMoveDone(Piece piece, float delay);

    /// <summary>
    /// The rules model holding the match as the scene shows it, which the seats' legality asks; null where there
    /// is none (a board shown on its own), and the seat then asks the model its pieces are in.
    /// </summary>
    BoardRally.Rules.Match? rulesModel => null;

    /// <summary>
    /// The rules model the seats' pieces read where they stand (the match as it is, unchecked); null where there
    /// is no match, and the board's own model holds them.
    /// </summary>
    BoardRally.Rules.Match? positionModel => rulesModel;
}
