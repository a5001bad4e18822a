using BoardRally.Game.Dice;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Ai;

/// <summary>
/// The running match as the computer player sees it. The computer reads it afresh at every decision and
/// changes it only through <see cref="ThrowDice"/> and <see cref="MovePieceOrGroup"/>, so its moves obey
/// exactly the rules a person's taps obey.
/// </summary>
public interface IAiMatch
{
    /// <summary>The seat whose turn it is; none before the match starts.</summary>
    Player? currentPlayer { get; }

    Board? board { get; }

    /// <summary>The current seat's dice controller, which holds the roll result.</summary>
    IDiceController? currentDice { get; }

    /// <summary>The computer may throw for the current seat.</summary>
    bool aiThrowEnabled { get; }

    /// <summary>The computer may move for the current seat.</summary>
    bool aiMoveEnabled { get; }

    /// <summary>The game state is Running (not paused, ended or left).</summary>
    bool isRunning { get; }

    /// <summary>Short timings are in use: the option is on and the match is not a multiplayer one.</summary>
    bool fastAnimations { get; }

    /// <summary>
    /// The match's rules model, while it waits for a move of the seat shown on turn; null otherwise, when the
    /// match keeps none, or when the model cannot hold the position.
    /// </summary>
    BoardRally.Rules.Match? ModelToDecideOn() => null;

    /// <summary>
    /// The match waits for a move of the seat on turn; false while it waits for a throw or a move is still being
    /// shown (the seat's dice may still show the spent roll then). True when the match keeps no rules model.
    /// </summary>
    bool awaitsMove => true;

    void ThrowDice();

    /// <summary>Moves the piece (or its whole group) by the dice the move possibility type names; false when refused.</summary>
    bool MovePieceOrGroup(Piece piece, bool group, int movePossibilityType);

    /// <summary>One flag per entry of the roll's combinations, with the entries of spent dice cleared.</summary>
    bool[] GetDicePointsMovePossibilities(Piece piece, bool group);

    /// <summary>The distance of a move possibility type from 1 to 7; 0 for any other type.</summary>
    int GetPointsBasedOnDicePointsMovePossibility(int movePossibilityType);

    /// <summary>
    /// The piece leaves its start house on a grace while entering needs one: it moves one step (type -1)
    /// whatever the dice show.
    /// </summary>
    bool IsGraceEntry(Piece piece);

    /// <summary>The current seat has exactly one move with the given combinations.</summary>
    bool IsOnlyOnePossibleMove(List<int> diceCombinations);

    /// <summary>Pieces that the first other seat with any piece on the track index holds there; 0 when none.</summary>
    int OpponentPiecesOnPosition(int movingPlayer, int position);

    /// <summary>Ends the current seat's turn; the computer uses it only when the seat has no move left to make.</summary>
    void PassTurn();
}
