namespace BoardRally.Rules;

/// <summary>What a command made happen, in order. The scene animates these; a replay or a peer can rebuild a match from the commands.</summary>
public abstract record MatchEvent;

/// <summary>The seat threw: the values, the total, and what the roll grants.</summary>
public sealed record Thrown(int seat, int[] dicePoints, int points, bool extraTurn, bool grace) : MatchEvent;

/// <summary>After a throw: the seat may now move (true) or, having no move, throws again or loses the turn.</summary>
public sealed record MoveAwaited(int seat) : MatchEvent;

/// <summary>Pieces of a seat went from one step count to another (one piece, or every piece of a group); the dice of the move are spent.</summary>
public sealed record PiecesMoved(int seat, int[] pieces, int fromMoved, int toMoved, int toPosition, int movePossibilityType, int spentDice) : MatchEvent;

/// <summary>A piece was sent home by a piece of another seat.</summary>
public sealed record Captured(int seat, int piece, int bySeat, int byPiece, int position) : MatchEvent;

/// <summary>The seat on turn throws again, and why.</summary>
public sealed record BonusThrowEarned(int seat, BonusReason reason) : MatchEvent;

public enum BonusReason { ExtraTurnRoll, Capture, StartAttempt, NoMoveButExtraTurn }

/// <summary>The seat has every piece home (or is the last one left) and takes this place.</summary>
public sealed record SeatFinished(int seat, int place) : MatchEvent;

/// <summary>The turn went from one seat to the next; <see cref="passed"/> when the seat passed it without a move.</summary>
public sealed record TurnPassed(int fromSeat, int toSeat, bool passed) : MatchEvent;

/// <summary>A seat left the match (its pieces leave the board with it).</summary>
public sealed record SeatLeft(int seat) : MatchEvent;

/// <summary>The match is over: the place of every seat (0 for a seat that does not play).</summary>
public sealed record MatchEnded(int[] placeBySeat) : MatchEvent;

/// <summary>A command's answer: refused with a reason (nothing changed), or the events it caused.</summary>
public readonly record struct CommandResult(MoveRefusal refusal, IReadOnlyList<MatchEvent> events)
{
    public bool accepted => refusal == MoveRefusal.None;

    public static CommandResult Refused(MoveRefusal reason) => new(reason, []);
}
