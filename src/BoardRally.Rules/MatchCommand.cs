namespace BoardRally.Rules;

/// <summary>
/// One thing a seat asks of the match. A person's click or key, the computer player, a peer's message and a
/// replay all give the match the same commands (<see cref="Match.Apply"/>), so a move is legal in one place.
/// </summary>
public abstract record MatchCommand(int seat);

/// <summary>
/// The seat throws these values: six-sided dice 1–6 and sticks 1, 2, 5 or 6, one per die or stick; cowries one
/// flag per shell, non-zero for mouth up.
/// </summary>
public sealed record ThrowCommand(int seat, int[] values) : MatchCommand(seat);

/// <summary>
/// The seat moves a piece (or, with <paramref name="group"/>, the piece's whole group) by the dice the move
/// possibility type names: −1 a piece leaving home on a grace or the cowries' last step, 0 the whole roll,
/// k ≥ 1 combination k − 1 of the roll.
/// </summary>
public sealed record MoveCommand(int seat, int piece, bool group, int movePossibilityType) : MatchCommand(seat);

/// <summary>The seat hands the turn on without moving; <paramref name="clockExpired"/> when its turn clock ran out.</summary>
public sealed record PassCommand(int seat, bool clockExpired) : MatchCommand(seat);

/// <summary>The seat leaves the match for good.</summary>
public sealed record LeaveCommand(int seat) : MatchCommand(seat);
