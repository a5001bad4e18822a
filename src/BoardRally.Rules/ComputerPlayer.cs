using System.Runtime.Intrinsics;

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
        if (d.count == 1 && m.diceKind != DiceKind.COWRIES) return Only(ref d);
        return Regular(ref d) ?? AnyLegalMove(ref d);
    }

    /// <summary>Which pieces a strategy looks at.</summary>
    private enum Candidate { AtHome, NotFinished, ToSafe, GroupNotFinished, GroupMovable, SingleNotFinished, Movable }

    /// <summary>What a strategy wants of a move, by where it lands (<see cref="Decision.Weigh"/> finds which moves meet each).</summary>
    private enum Criterion { Any, Capture, ToSafe, Join, CloseUpAsGroup, CloseUp }

    private static Choice? Regular(ref Decision d)
    {
        d.Survey();
        var m = d.m;
        bool g = m.board.canMoveWithGroup;
        bool grouping = m.rules[HouseRule.GroupPieces];
        var found = (m.board.allPiecesNeedsToBeOutOfHome && d.s.AnyPieceInStartHouse() ? Pick(ref d, Criterion.Any, Candidate.AtHome, false, false) : null)
            ?? (g ? Pick(ref d, Criterion.Capture, Candidate.NotFinished, true, false) : null)
            ?? Pick(ref d, Criterion.Capture, Candidate.NotFinished, false, false)
            ?? (g ? Pick(ref d, Criterion.ToSafe, Candidate.ToSafe, true, false) : null)
            ?? Pick(ref d, Criterion.ToSafe, Candidate.ToSafe, false, false)
            ?? Pick(ref d, Criterion.Any, Candidate.AtHome, false, false);
        if (found is not null) return found;
        d.SurveyOwnPieces();
        return (g ? Pick(ref d, Criterion.Join, Candidate.NotFinished, true, false) : null)
            ?? Pick(ref d, Criterion.Join, Candidate.NotFinished, false, false)
            ?? (g && grouping ? Pick(ref d, Criterion.CloseUpAsGroup, Candidate.GroupNotFinished, true, true) : null)
            ?? (g ? Pick(ref d, Criterion.Any, Candidate.GroupMovable, true, true) : null)
            ?? (grouping ? Pick(ref d, Criterion.CloseUp, Candidate.SingleNotFinished, false, true) : null)
            ?? Pick(ref d, Criterion.Any, Candidate.Movable, false, true)
            ?? (m.diceKind == DiceKind.COWRIES ? CowrieFinish(ref d) : null);
    }

    /// <summary>The pieces (bit k for piece k) a strategy looks at.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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

    /// <summary>
    /// One strategy: the candidates' legal entries (alone, or with <paramref name="group"/> their groups') that
    /// meet the criterion, in piece order; of a piece's, the smallest combination first, or the largest with
    /// <paramref name="downwards"/>. An entry is legal exactly when the match takes its move, so the first one
    /// found is the choice.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Choice? Pick(ref Decision d, Criterion criterion, Candidate candidate, bool group, bool downwards)
    {
        int moves = d.Moves(group) & Decision.Spread(Candidates(ref d, candidate, group));
        if (criterion != Criterion.Any) moves &= d.Meeting(criterion);
        if (moves == 0) return null;
        int first = System.Numerics.BitOperations.TrailingZeroCount(moves);
        int k = first / Decision.SLOT, j = first % Decision.SLOT;
        if (downwards) j = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)(moves >> (k * Decision.SLOT)) & Decision.SLOT_MASK);
        return new Choice(k, group, EntryType(ref d, d.IsGraceEntry(k), j));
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
    private static int EntryType(ref readonly Decision d, bool graceEntry, int j)
    {
        if (graceEntry) return -1;
        return d.m.diceKind == DiceKind.COWRIES || d.r.numberOfDice == 1 ? 0 : j + 1;
    }

    private static int Distance(ref readonly Decision d, int type) => type switch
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

    /// <summary>The one legal move, alone or with its group.</summary>
    private static Choice Only(ref Decision d)
    {
        bool group = d.Moves(false) == 0;
        int slot = System.Numerics.BitOperations.TrailingZeroCount(d.Moves(group));
        int k = slot / Decision.SLOT;
        return new Choice(k, group, EntryType(ref d, d.IsGraceEntry(k), slot % Decision.SLOT));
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
        /// <summary>How many legal entries there are in all.</summary>
        public readonly int count;

        public const int ALL = (1 << SeatState.PIECES_COUNT) - 1;
        /// <summary>
        /// Bit k: piece k is home, at home waiting, on a field no one captures on, in a group; home where the
        /// finish is common, so done for the match (worked out by <see cref="Survey"/>, for the strategies).
        /// </summary>
        public int inFinishHouse, inStartHouse, onSafeField, inGroup, finishedForGood;
        /// <summary>Bit k: piece k leaves home on a grace, by one step.</summary>
        private readonly int graceEntry;

        /// <summary>
        /// Moves as bit masks: piece k's move by combination j is bit <c>SLOT * k + j</c> (a roll has at most
        /// seven combinations).
        /// </summary>
        public const int SLOT = 8;
        public const int SLOT_MASK = (1 << SLOT) - 1;

        /// <summary>The legal moves alone, and with the group.</summary>
        private readonly int movesAlone, movesTogether;
        /// <summary>The legal moves that meet each criterion, alone or with the group (worked out by <see cref="Survey"/>).</summary>
        private int capture, toSafe, join, closeUpAsGroup, closeUp;

        public Decision(Match m, SeatState s, Roll r)
        {
            this.m = m;
            this.s = s;
            this.r = r;
            amounts = r.CombinationSpan();
            var pieces = s.pieces;
            if (r.isGrace && m.EnteringNeedsGrace(s))
                for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                    if (pieces[k].inStartHouse) graceEntry |= 1 << k;
            var known = m.KnownEntries;
            int alone = 0, together = 0;
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                int a = known.IsEmpty ? m.EntryMask(s, pieces[k], false, r) : known[2 * k];
                int t = known.IsEmpty ? m.EntryMask(s, pieces[k], true, r) : known[2 * k + 1];
                alone |= (a & SLOT_MASK) << (SLOT * k);
                together |= (t & SLOT_MASK) << (SLOT * k);
            }
            movesAlone = alone;
            movesTogether = together;
            count = System.Numerics.BitOperations.PopCount((uint)alone) + System.Numerics.BitOperations.PopCount((uint)together);
        }

        public readonly int Moves(bool group) => group ? movesTogether : movesAlone;

        /// <summary>Every slot of the pieces in a piece mask.</summary>
        public static int Spread(int pieces) => SPREAD[pieces & ALL];

        private static ReadOnlySpan<int> SPREAD =>
        [
            0x00000000, 0x000000FF, 0x0000FF00, 0x0000FFFF, 0x00FF0000, 0x00FF00FF, 0x00FFFF00, 0x00FFFFFF,
            unchecked((int)0xFF000000), unchecked((int)0xFF0000FF), unchecked((int)0xFF00FF00), unchecked((int)0xFF00FFFF),
            unchecked((int)0xFFFF0000), unchecked((int)0xFFFF00FF), unchecked((int)0xFFFFFF00), unchecked((int)0xFFFFFFFF),
        ];

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly int Meeting(Criterion c) => c switch
        {
            Criterion.Capture => capture,
            Criterion.ToSafe => toSafe,
            Criterion.Join => join,
            Criterion.CloseUpAsGroup => closeUpAsGroup,
            Criterion.CloseUp => closeUp,
            _ => ~0,
        };

        /// <summary>
        /// Works out where each piece stands, for the strategies that pick pieces by it, and which legal moves
        /// capture or reach safety: each move is weighed once for all the strategies.
        /// </summary>
        public void Survey()
        {
            var pieces = s.pieces;
            int finishHouse = 0, startHouse = 0, safe = 0, grouped = 0;
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var p = pieces[k];
                // As bits rather than branches: which flags a piece has varies from piece to piece.
                finishHouse |= (p.inFinishHouse ? 1 : 0) << k;
                startHouse |= (p.inStartHouse ? 1 : 0) << k;
                safe |= (p.onSafeField ? 1 : 0) << k;
                grouped |= (InGroup(p) ? 1 : 0) << k;
            }
            inFinishHouse = finishHouse;
            inStartHouse = startHouse;
            onSafeField = safe;
            inGroup = grouped;
            var board = m.board;
            if (board.isCommonFinish) finishedForGood = finishHouse;

            // A piece's move by an amount meets a criterion or not whether its group goes with it or not.
            bool castles = m.rules[HouseRule.CastleFields];
            int seat = s.id, capturing = 0, safeLanding = 0;
            for (int slots = movesAlone | movesTogether; slots != 0; slots &= slots - 1)
            {
                int slot = System.Numerics.BitOperations.TrailingZeroCount(slots);
                int bit = 1 << slot;
                int step = s.StepOf(pieces[slot / SLOT].moved + SlotDistance(slot)), position = Journey.PositionOf(step);
                if (position >= 0 && m.OpponentPiecesOnPosition(seat, position) >= 1) capturing |= bit;
                if (position == -1 || (castles && (Journey.SectionsOf(step) & Journey.Section.Castle) != 0)) safeLanding |= bit;
            }
            capture = capturing;
            toSafe = safeLanding;
        }

        /// <summary>The distance of a slot's move (see <see cref="EntryType"/> and <see cref="Distance"/>).</summary>
        private readonly int SlotDistance(int slot)
        {
            int k = slot / SLOT;
            if ((graceEntry & (1 << k)) != 0) return 1;
            return m.diceKind == DiceKind.COWRIES || r.numberOfDice == 1 ? r.points : amounts[slot % SLOT];
        }

        /// <summary>
        /// Works out, for the strategies after the first ones, which legal moves land on, before or close behind
        /// another own piece (after <see cref="Survey"/>).
        /// </summary>
        public void SurveyOwnPieces()
        {
            var pieces = s.pieces;
            var steps = Vector128.Create(pieces[0].moved, pieces[1].moved, pieces[2].moved, pieces[3].moved);
            int joining = 0, behind = 0, closeBy = 0;
            for (int slots = movesAlone | movesTogether; slots != 0; slots &= slots - 1)
            {
                int slot = System.Numerics.BitOperations.TrailingZeroCount(slots);
                int k = slot / SLOT, bit = 1 << slot;
                var p = pieces[k];
                // Pieces of the piece's own group go with it or stay on its field: none of them joins it.
                int others = ALL & ~(1 << k), strange = others;
                if (p.group is { } g)
                    for (int o = 0; o < SeatState.PIECES_COUNT; o++)
                        if (pieces[o].group == g) strange &= ~(1 << o);
                // Where the other pieces stand from the landing step: on it, ahead, close ahead (branch-free,
                // since which it is varies from move to move).
                var ahead = steps - Vector128.Create(p.moved + SlotDistance(slot));
                int on = (int)Vector128.Equals(ahead, Vector128<int>.Zero).ExtractMostSignificantBits();
                int further = (int)Vector128.GreaterThan(ahead, Vector128<int>.Zero).ExtractMostSignificantBits();
                int close = further & (int)Vector128.LessThanOrEqual(ahead, Vector128.Create(JOIN_DISTANCE)).ExtractMostSignificantBits();
                joining |= Any(on & strange) & bit;
                behind |= Any(further & strange) & bit;
                closeBy |= Any(close & others) & bit;
            }
            join = joining;
            closeUpAsGroup = behind;
            closeUp = closeBy;
        }

        /// <summary>All ones when any bit of a piece mask is set, else 0.</summary>
        private static int Any(int pieces) => -((pieces + ALL) >> SeatState.PIECES_COUNT);

        public readonly int Entries(PieceState piece, bool group) => (Moves(group) >> (SLOT * piece.id)) & SLOT_MASK;

        public readonly bool IsGraceEntry(PieceState piece) => IsGraceEntry(piece.id);

        public readonly bool IsGraceEntry(int piece) => (graceEntry & (1 << piece)) != 0;
    }
}
