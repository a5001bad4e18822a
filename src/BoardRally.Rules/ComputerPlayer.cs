namespace BoardRally.Rules;

/// <summary>
/// The computer player's regular mode on the model: a fixed order of strategies over each piece's legal
/// entries, the first move a strategy finds is made. When none finds one, the first legal move is made; a
/// seat with nothing movable passes. It draws no random numbers (its thinking times are fixed); waiting for
/// them is the caller's.
/// </summary>
public static class ComputerPlayer
{
    /// <summary>The furthest another own piece may be ahead of the landing field for a move to close up on it.</summary>
    public const int JOIN_DISTANCE = 9;

    private delegate bool Candidate(Match m, SeatState s, PieceState piece, bool group);
    private delegate bool Criterion(Match m, SeatState s, PieceState piece, int amount);

    /// <summary>One move command: the piece, whether its group goes with it, the move possibility type.</summary>
    public readonly record struct Choice(int piece, bool group, int type);

    /// <summary>Makes the seat on turn's move (or pass); the command's result. Refused when the match waits for no move.</summary>
    public static CommandResult Move(Match m)
    {
        if (m.phase != MatchPhase.Move || m.currentSeat is not { } s) return CommandResult.Refused(MoveRefusal.NotNow);
        return Choose(m) is { } c ? m.Move(s.id, c.piece, c.group, c.type) : m.Pass(s.id);
    }

    /// <summary>The move the seat on turn makes, or null when it has none (it then passes).</summary>
    public static Choice? Choose(Match m)
    {
        if (m.phase != MatchPhase.Move || m.currentSeat is not { } s || m.roll is null) return null;
        // Within one decision nothing changes, so each piece's entries are worked out once.
        Array.Clear(sEntries);
        var choice = Regular(m, s) ?? AnyLegalMove(m, s);
        Array.Clear(sEntries);
        return choice;
    }

    [ThreadStatic] private static bool[]?[]? tEntries;
    private static bool[]?[] sEntries => tEntries ??= new bool[]?[2 * SeatState.PIECES_COUNT];

    private static Choice? Regular(Match m, SeatState s)
    {
        bool g = m.board.canMoveWithGroup;
        var rules = m.rules;
        static bool AtHome(Match m, SeatState s, PieceState p, bool group) => !p.inFinishHouse && p.inStartHouse;
        return (m.board.allPiecesNeedsToBeOutOfHome && s.pieces.Any(p => p.inStartHouse) ? Scan(m, s, AtHome, false, false, null) : null)
            ?? (g ? Scan(m, s, NotFinished, true, false, Capture) : null)
            ?? Scan(m, s, NotFinished, false, false, Capture)
            ?? (g ? Scan(m, s, ToSafeCandidate, true, false, ToSafe) : null)
            ?? Scan(m, s, ToSafeCandidate, false, false, ToSafe)
            ?? Scan(m, s, AtHome, false, false, null)
            ?? (g ? Scan(m, s, NotFinished, true, false, Join) : null)
            ?? Scan(m, s, NotFinished, false, false, Join)
            ?? (g && rules[HouseRule.GroupPieces] ? Scan(m, s, static (_, _, p, _) => !p.inFinishHouse && InGroup(p), true, true, CloseUpAsGroup) : null)
            ?? (g ? Scan(m, s, static (m, _, p, _) => InGroup(p) && !FinishedUnderCommonFinish(m, p), true, true, null) : null)
            ?? (rules[HouseRule.GroupPieces] ? Scan(m, s, static (_, _, p, _) => !p.inFinishHouse && !InGroup(p), false, true, CloseUp) : null)
            ?? Scan(m, s, static (m, _, p, _) => !FinishedUnderCommonFinish(m, p), false, true, null)
            ?? (m.diceKind == DiceKind.COWRIES ? CowrieFinish(m, s) : null);
    }

    private static bool NotFinished(Match m, SeatState s, PieceState p, bool group) => !p.inFinishHouse && (!group || InGroup(p));

    private static bool ToSafeCandidate(Match m, SeatState s, PieceState p, bool group) =>
        !p.inFinishHouse && !p.inStartHouse && !p.onSafeField && (!group || InGroup(p));

    private static bool Capture(Match m, SeatState s, PieceState p, int a)
    {
        int d = s.GetPieceNewPosition(p, a);
        return d >= 0 && m.OpponentPiecesOnPosition(s.id, d) >= 1;
    }

    private static bool ToSafe(Match m, SeatState s, PieceState p, int a)
    {
        int d = s.GetPieceNewPosition(p, a);
        return d == -1 || (m.rules[HouseRule.CastleFields] && m.board.IsCastleField(d));
    }

    private static bool Join(Match m, SeatState s, PieceState p, int a)
    {
        foreach (var other in s.pieces)
            if (other.id != p.id && !SameGroup(p, other) && other.moved == p.moved + a) return true;
        return false;
    }

    private static bool CloseUpAsGroup(Match m, SeatState s, PieceState p, int a)
    {
        foreach (var other in s.pieces)
            if (other.id != p.id && !SameGroup(p, other) && other.moved > p.moved + a) return true;
        return false;
    }

    private static bool CloseUp(Match m, SeatState s, PieceState p, int a)
    {
        foreach (var other in s.pieces)
        {
            if (other.id == p.id) continue;
            int ahead = other.moved - (p.moved + a);
            if (ahead > 0 && ahead <= JOIN_DISTANCE) return true;
        }
        return false;
    }

    private static Choice? CowrieFinish(Match m, SeatState s)
    {
        foreach (var piece in s.pieces)
            if (m.IsCowrieFinish(s, piece, m.roll!) && Try(m, s, piece, InGroup(piece), -1) is { } r) return r;
        return null;
    }

    private static bool InGroup(PieceState p) => p.group is { piecesCount: > 0 };

    private static bool SameGroup(PieceState a, PieceState b) => a.group is not null && a.group == b.group;

    private static bool FinishedUnderCommonFinish(Match m, PieceState p) => p.inFinishHouse && m.board.isCommonFinish;

    /// <summary>
    /// One flag per combination of the roll: the piece (or its group) can move by it; entries of spent dice are
    /// cleared. A group's entries count only where groups move together.
    /// </summary>
    public static bool[] Entries(Match m, SeatState s, PieceState piece, bool group)
    {
        var r = m.roll!;
        var amounts = r.Combinations();
        var result = new bool[amounts.Count];
        bool hasGroup = m.board.canMoveWithGroup && InGroup(piece);
        for (int i = 0; i < result.Length; i++)
            result[i] = group
                ? hasGroup && m.CanMovePieceOrGroup(s, piece.group!.pieces[0], piece.group, amounts[i], r)
                : m.CanMovePieceOrGroup(s, piece, null, amounts[i], r);
        if (r.numberOfDice < 2) return result;
        var masks = Combinations.GetDiceMasks(r.numberOfDice);
        for (int i = 0; i < result.Length && i < masks.Length; i++)
            if ((masks[i] & r.spentDice) != 0) result[i] = false;
        return result;
    }

    /// <summary>The move possibility type of legal entry j of a piece.</summary>
    private static int EntryType(Match m, bool graceEntry, int j)
    {
        if (graceEntry) return -1;
        return m.diceKind == DiceKind.COWRIES || m.roll!.numberOfDice == 1 ? 0 : j + 1;
    }

    private static int Distance(Match m, int type) => type switch
    {
        -1 => 1,
        0 => m.roll!.points,
        _ => Combinations.Sum(m.roll!.dicePoints, Combinations.GetMoveDiceMask(type, m.roll!.numberOfDice)),
    };

    /// <summary>The move, when the match would take it.</summary>
    private static Choice? Try(Match m, SeatState s, PieceState piece, bool group, int type)
    {
        bool g = group && InGroup(piece);
        return m.CheckMove(s, piece, g, type, m.roll!, out _, out _, out _) == MoveRefusal.None ? new Choice(piece.id, g, type) : null;
    }

    /// <summary>
    /// For each candidate in piece order, its legal entries (upwards, or downwards for the largest combination
    /// first) that meet the criterion; the first move made.
    /// </summary>
    private static Choice? Scan(Match m, SeatState s, Candidate candidate, bool group, bool downwards, Criterion? criterion)
    {
        foreach (var piece in s.pieces)
        {
            if (!candidate(m, s, piece, group)) continue;
            var entries = CachedEntries(m, s, piece, group);
            if (Array.IndexOf(entries, true) < 0) continue;
            bool grace = m.IsGraceEntry(s, piece, m.roll!);
            for (int k = 0; k < entries.Length; k++)
            {
                int j = downwards ? entries.Length - 1 - k : k;
                if (!entries[j]) continue;
                int type = EntryType(m, grace, j);
                if (criterion is not null && !criterion(m, s, piece, Distance(m, type))) continue;
                if (Try(m, s, piece, group, type) is { } r) return r;
            }
        }
        return null;
    }

    /// <summary>The first legal move in piece order: alone, then with its group, then a cowrie finish.</summary>
    private static Choice? AnyLegalMove(Match m, SeatState s)
    {
        foreach (var piece in s.pieces)
        {
            if (TryEntries(m, s, piece, false) is { } a) return a;
            if (InGroup(piece) && TryEntries(m, s, piece, true) is { } b) return b;
            if (m.IsCowrieFinish(s, piece, m.roll!) && Try(m, s, piece, InGroup(piece), -1) is { } c) return c;
        }
        return null;
    }

    private static bool[] CachedEntries(Match m, SeatState s, PieceState piece, bool group)
    {
        int slot = 2 * piece.id + (group ? 1 : 0);
        return sEntries[slot] ??= Entries(m, s, piece, group);
    }

    private static Choice? TryEntries(Match m, SeatState s, PieceState piece, bool group)
    {
        var entries = CachedEntries(m, s, piece, group);
        bool grace = m.IsGraceEntry(s, piece, m.roll!);
        for (int j = 0; j < entries.Length; j++)
            if (entries[j] && Try(m, s, piece, group, EntryType(m, grace, j)) is { } r) return r;
        return null;
    }
}
