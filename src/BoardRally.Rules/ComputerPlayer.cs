using System.Runtime.CompilerServices;

namespace BoardRally.Rules;

/// <summary>
/// The computer player on the model. Regular mode: a fixed order of strategies over each piece's legal
/// entries, the first move a strategy finds is made; it draws no random numbers. Simulation mode (the quick
/// match's invented opponent, <see cref="ChooseSimulated"/>) flips coins from the caller's random numbers. When
/// no strategy finds a move, the first legal move is made; a seat with nothing movable passes. Thinking times
/// and waiting for them are the caller's.
/// </summary>
public static partial class ComputerPlayer
{
    /// <summary>The furthest another own piece may be ahead of the landing field for a move to close up on it.</summary>
    public const int JOIN_DISTANCE = 9;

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
        if (m.phase != MatchPhase.Move || m.currentSeat is not { } s || m.roll is not { } r) return null;
        var d = new Decision(m, s, r);
        // With one legal move every strategy that finds anything finds that one; cowries also have their last step.
        if (d.count == 1 && m.diceKind != DiceKind.COWRIES) return AnyLegalMove(ref d);
        return Regular(ref d) ?? AnyLegalMove(ref d);
    }

    /// <summary>Which pieces a strategy looks at.</summary>
    private enum Candidate { AtHome, NotFinished, ToSafe, GroupNotFinished, GroupMovable, SingleNotFinished, Movable }

    private static Choice? Regular(ref Decision d)
    {
        d.Survey();
        var m = d.m;
        bool g = m.board.canMoveWithGroup;
        bool grouping = m.rules[HouseRule.GroupPieces];
        return (m.board.allPiecesNeedsToBeOutOfHome && d.s.AnyPieceInStartHouse() ? Scan<AnyMove>(ref d, Candidate.AtHome, false, false) : null)
            ?? (g ? Scan<Capture>(ref d, Candidate.NotFinished, true, false) : null)
            ?? Scan<Capture>(ref d, Candidate.NotFinished, false, false)
            ?? (g ? Scan<ToSafe>(ref d, Candidate.ToSafe, true, false) : null)
            ?? Scan<ToSafe>(ref d, Candidate.ToSafe, false, false)
            ?? Scan<AnyMove>(ref d, Candidate.AtHome, false, false)
            ?? (g ? Scan<Join>(ref d, Candidate.NotFinished, true, false) : null)
            ?? Scan<Join>(ref d, Candidate.NotFinished, false, false)
            ?? (g && grouping ? Scan<CloseUpAsGroup>(ref d, Candidate.GroupNotFinished, true, true) : null)
            ?? (g ? Scan<AnyMove>(ref d, Candidate.GroupMovable, true, true) : null)
            ?? (grouping ? Scan<CloseUp>(ref d, Candidate.SingleNotFinished, false, true) : null)
            ?? Scan<AnyMove>(ref d, Candidate.Movable, false, true)
            ?? (m.diceKind == DiceKind.COWRIES ? CowrieFinish(ref d) : null);
    }

    /// <summary>The pieces (bit k for piece k) a strategy looks at.</summary>
    private static int Candidates(ref Decision d, Candidate c, bool group)
    {
        int grouped = group ? d.inGroup : Decision.ALL;
        return c switch
        {
            Candidate.AtHome => ~d.inFinishHouse & d.inStartHouse,
            Candidate.NotFinished => ~d.inFinishHouse & grouped,
            Candidate.ToSafe => ~d.inFinishHouse & ~d.inStartHouse & ~d.onSafeField & grouped,
            Candidate.GroupNotFinished => ~d.inFinishHouse & d.inGroup,
            Candidate.GroupMovable => d.inGroup & ~d.finishedForGood,
            Candidate.SingleNotFinished => ~d.inFinishHouse & ~d.inGroup,
            _ => ~d.finishedForGood,
        };
    }

    /// <summary>What a strategy wants of a move, by the distance it goes (a type per criterion, so each scan is made for its own).</summary>
    private interface ICriterion
    {
        static abstract bool Meets(Match m, SeatState s, PieceState p, int a);
    }

    private struct AnyMove : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a) => true;
    }

    /// <summary>It lands on an opponent.</summary>
    private struct Capture : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a)
        {
            int d = s.GetPieceNewPosition(p, a);
            return d >= 0 && m.OpponentPiecesOnPosition(s.id, d) >= 1;
        }
    }

    /// <summary>It leaves the track or lands on a castle field.</summary>
    private struct ToSafe : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a)
        {
            int d = s.GetPieceNewPosition(p, a);
            return d == -1 || (m.rules[HouseRule.CastleFields] && m.board.IsCastleField(d));
        }
    }

    /// <summary>It lands on another own piece.</summary>
    private struct Join : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a)
        {
            foreach (var other in s.pieces)
                if (other.id != p.id && !SameGroup(p, other) && other.moved == p.moved + a) return true;
            return false;
        }
    }

    /// <summary>It stays behind another own piece.</summary>
    private struct CloseUpAsGroup : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a)
        {
            foreach (var other in s.pieces)
                if (other.id != p.id && !SameGroup(p, other) && other.moved > p.moved + a) return true;
            return false;
        }
    }

    /// <summary>It lands close behind another own piece.</summary>
    private struct CloseUp : ICriterion
    {
        public static bool Meets(Match m, SeatState s, PieceState p, int a)
        {
            foreach (var other in s.pieces)
            {
                if (other.id == p.id) continue;
                int ahead = other.moved - (p.moved + a);
                if (ahead > 0 && ahead <= JOIN_DISTANCE) return true;
            }
            return false;
        }
    }

    private static Choice? CowrieFinish(ref Decision d)
    {
        foreach (var piece in d.s.pieces)
            if (d.m.IsCowrieFinish(d.s, piece, d.r) && Try(ref d, piece, InGroup(piece), -1) is { } r) return r;
        return null;
    }

    private static bool InGroup(PieceState p) => p.group is { piecesCount: > 0 };

    private static bool SameGroup(PieceState a, PieceState b) => a.group is not null && a.group == b.group;

    private static bool FinishedUnderCommonFinish(Match m, PieceState p) => p.inFinishHouse && m.board.isCommonFinish;

    /// <summary>The move possibility type of legal entry j of a piece.</summary>
    private static int EntryType(ref Decision d, bool graceEntry, int j)
    {
        if (graceEntry) return -1;
        return d.m.diceKind == DiceKind.COWRIES || d.r.numberOfDice == 1 ? 0 : j + 1;
    }

    private static int Distance(ref Decision d, int type) => type switch
    {
        -1 => 1,
        0 => d.r.points,
        _ => d.amounts[type - 1],
    };

    /// <summary>The move, when the match would take it.</summary>
    private static Choice? Try(ref Decision d, PieceState piece, bool group, int type)
    {
        bool g = group && InGroup(piece);
        return d.m.CheckMove(d.s, piece, g, type, d.r, out _, out _, out _) == MoveRefusal.None ? new Choice(piece.id, g, type) : null;
    }

    /// <summary>
    /// For each candidate in piece order, its legal entries (upwards, or downwards for the largest combination
    /// first) that meet the criterion; the first move made. An entry is legal exactly when the match takes its
    /// move, so the first one found is the choice.
    /// </summary>
    private static Choice? Scan<TCriterion>(ref Decision d, Candidate candidate, bool group, bool downwards) where TCriterion : struct, ICriterion
    {
        var m = d.m;
        var s = d.s;
        int n = d.amounts.Length;
        // The candidates (or their groups) that can move at all, in piece order.
        for (int movable = d.Movable(group) & Candidates(ref d, candidate, group); movable != 0; movable &= movable - 1)
        {
            var piece = s.pieces[System.Numerics.BitOperations.TrailingZeroCount(movable)];
            int entries = d.Entries(piece, group);
            bool grace = d.IsGraceEntry(piece);
            for (int k = 0; k < n; k++)
            {
                int j = downwards ? n - 1 - k : k;
                if ((entries & (1 << j)) == 0) continue;
                int type = EntryType(ref d, grace, j);
                if (typeof(TCriterion) != typeof(AnyMove) && !TCriterion.Meets(m, s, piece, Distance(ref d, type))) continue;
                return new Choice(piece.id, group, type);
            }
        }
        return null;
    }

    /// <summary>The first legal move in piece order: alone, then with its group, then a cowrie finish.</summary>
    private static Choice? AnyLegalMove(ref Decision d)
    {
        foreach (var piece in d.s.pieces)
        {
            if (FirstEntry(ref d, piece, false) is { } a) return a;
            if (InGroup(piece) && FirstEntry(ref d, piece, true) is { } b) return b;
            if (d.m.IsCowrieFinish(d.s, piece, d.r) && Try(ref d, piece, InGroup(piece), -1) is { } c) return c;
        }
        return null;
    }

    private static Choice? FirstEntry(ref Decision d, PieceState piece, bool group)
    {
        int entries = d.Entries(piece, group);
        if (entries == 0) return null;
        int j = System.Numerics.BitOperations.TrailingZeroCount(entries);
        return new Choice(piece.id, group, EntryType(ref d, d.IsGraceEntry(piece), j));
    }

    /// <summary>One decision: within it nothing changes, so each piece's legal entries are worked out once.</summary>
    private ref struct Decision
    {
        public readonly Match m;
        public readonly SeatState s;
        public readonly Roll r;
        /// <summary>Every amount the roll offers, in the fixed order of its combinations.</summary>
        public readonly ReadOnlySpan<int> amounts;
        /// <summary>Legal entries: bit j of slot 2k is piece k's move by combination j, slot 2k + 1 its group's.</summary>
        private Slots entries;
        /// <summary>How many legal entries there are in all.</summary>
        public readonly int count;
        /// <summary>Bit k: piece k can move alone; the same for its group.</summary>
        private readonly int movableAlone, movableTogether;

        public const int ALL = (1 << SeatState.PIECES_COUNT) - 1;
        /// <summary>
        /// Bit k: piece k is home, at home waiting, on a field no one captures on, in a group; home where the
        /// finish is common, so done for the match (worked out by <see cref="Survey"/>, for the strategies).
        /// </summary>
        public int inFinishHouse, inStartHouse, onSafeField, inGroup, finishedForGood;
        /// <summary>Bit k: piece k leaves home on a grace, by one step.</summary>
        private readonly int graceEntry;

        public Decision(Match m, SeatState s, Roll r)
        {
            this.m = m;
            this.s = s;
            this.r = r;
            amounts = r.CombinationSpan();
            if (r.isGrace && m.EnteringNeedsGrace(s))
                for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                    if (s.pieces[k].inStartHouse) graceEntry |= 1 << k;
            var known = m.KnownEntries;
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                int alone = known.IsEmpty ? m.EntryMask(s, s.pieces[k], false, r) : known[2 * k];
                int together = known.IsEmpty ? m.EntryMask(s, s.pieces[k], true, r) : known[2 * k + 1];
                entries[2 * k] = alone;
                entries[2 * k + 1] = together;
                count += System.Numerics.BitOperations.PopCount((uint)alone) + System.Numerics.BitOperations.PopCount((uint)together);
                movableAlone |= (alone != 0 ? 1 : 0) << k;
                movableTogether |= (together != 0 ? 1 : 0) << k;
            }
        }

        public readonly int Movable(bool group) => group ? movableTogether : movableAlone;

        /// <summary>Works out where each piece stands, for the strategies that pick pieces by it.</summary>
        public void Survey()
        {
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var p = s.pieces[k];
                inFinishHouse |= (p.inFinishHouse ? 1 : 0) << k;
                inStartHouse |= (p.inStartHouse ? 1 : 0) << k;
                onSafeField |= (p.onSafeField ? 1 : 0) << k;
                inGroup |= (InGroup(p) ? 1 : 0) << k;
            }
            if (m.board.isCommonFinish) finishedForGood = inFinishHouse;
        }

        public readonly int Entries(PieceState piece, bool group) => entries[2 * piece.id + (group ? 1 : 0)];

        public readonly bool IsGraceEntry(PieceState piece) => (graceEntry & (1 << piece.id)) != 0;
    }

    [InlineArray(2 * SeatState.PIECES_COUNT)]
    private struct Slots
    {
        private int first;
    }
}
