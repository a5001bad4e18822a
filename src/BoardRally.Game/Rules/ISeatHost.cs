namespace BoardRally.Game.Rules;

/// <summary>What a seat needs from the match for its moves: the opponents on a field, captures and the rest of the turn.</summary>
public interface ISeatHost : IPieceHost
{
    /// <summary>Pieces the first other seat still playing has on a track index; 0 when none (and for −1).</summary>
    int OpponentPiecesOnPosition(Player movingPlayer, int position);

    void ReturnOpponentPieceIfValid(Piece currentPiece, float delay);

    void HandlePieceMoveDone(Piece piece, float delay);
}
