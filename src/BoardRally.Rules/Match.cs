namespace BoardRally.Rules;

/// <summary>What the match waits for.</summary>
public enum MatchPhase { NotStarted, Throw, Move, Ended }

/// <summary>
/// One match as plain state with its rules. It changes only through the commands <see cref="Start"/>,
/// <see cref="Throw"/>, <see cref="Move"/>, <see cref="Pass"/> and <see cref="Leave"/> (or the same as
/// <see cref="MatchCommand"/> records through <see cref="Apply"/>): each is refused with a
/// reason and changes nothing, or it is carried out and returns what happened. Nothing here draws random
/// numbers or knows the time: the throw's values come with the command, and waiting (thinking times, the
/// animation of a move) is the caller's.
/// </summary>
public sealed partial class Match
{
    public readonly BoardDefinition board;
    public readonly HouseRules rules;
    public readonly int diceKind;
    /// <summary>Six-sided dice or sticks in a throw; shells in a cast of cowries.</summary>
    public readonly int numberOfDice;
    public readonly SeatState[] seats;

    public MatchPhase phase { get; private set; } = MatchPhase.NotStarted;
    /// <summary>The seat on turn; −1 before the start.</summary>
    public int current { get; private set; } = -1;
    /// <summary>The last throw of the seat on turn, with its spent dice; null before its first throw.</summary>
    public Roll? roll { get; private set; }

    public bool diceAnotherTurn;
    public int diceAnotherTurnInRow;
    public int diceThrowAttempt;
    public bool pieceCaptureAnotherTurn;
    public int finishedPlayersCount;
    public int throwsCount { get; private set; }
    public int capturesCount { get; private set; }

    /// <summary>Faults of the rules' own bookkeeping (never expected); a test asserts there are none.</summary>
    public readonly List<string> faults = new();

    private readonly List<MatchEvent> events = new();
    private readonly FieldCounts counts;

    /// <summary>
    /// Whether commands return their events (on by default). A caller that only needs the state (a fast
    /// simulation) switches it off and gets the state changes without the event objects.
    /// </summary>
    public bool recordEvents = true;

    public Match(BoardDefinition board, HouseRules rules, int diceKind, int numberOfDice, IEnumerable<int> playingSeats)
    {
        this.board = board;
        this.rules = rules;
        this.diceKind = diceKind;
        this.numberOfDice = numberOfDice;
        seats = new SeatState[board.seats];
        counts = new FieldCounts(seats.Length, board.fieldsCount);
        for (int i = 0; i < seats.Length; i++) seats[i] = new SeatState(board, i, counts);
        foreach (int s in playingSeats)
            if (s >= 0 && s < seats.Length) seats[s].isPlaying = true;
        foreach (var s in seats)
            if (s.isPlaying) s.PlaceAtStart(rules);
    }

    public SeatState? currentSeat => current >= 0 && current < seats.Length ? seats[current] : null;

    // ---- Commands ---------------------------------------------------------------------------------

    /// <summary>The first seat in the board's direction takes the turn and throws.</summary>
    public CommandResult Start()
    {
        if (phase != MatchPhase.NotStarted) return CommandResult.Refused(MoveRefusal.NotNow);
        events.Clear();
        mEntriesKnown = false;
        current = -1;
        current = GetNextPlayerId();
        phase = MatchPhase.Throw;
        if (recordEvents) events.Add(new TurnPassed(-1, current, false));
        return Done();
    }

    /// <summary>
    /// The seat on turn throws these values (six-sided dice 1–6, sticks 1, 2, 5 or 6, one per die or stick;
    /// cowries one flag per shell, non-zero for mouth up).
    /// </summary>
    public CommandResult Throw(int seat, IReadOnlyList<int> values)
    {
        if (phase != MatchPhase.Throw) return CommandResult.Refused(MoveRefusal.NotNow);
        if (seat != current) return CommandResult.Refused(MoveRefusal.NotYourTurn);
        if (values.Count != numberOfDice) return CommandResult.Refused(MoveRefusal.BadThrow);
        var thrown = Roll.Of(diceKind, values);
        if (thrown is null) return CommandResult.Refused(MoveRefusal.BadThrow);
        events.Clear();
        mEntriesKnown = false;
        roll = thrown;
        throwsCount++;
        if (recordEvents) events.Add(new Thrown(seat, thrown.dicePoints, thrown.points, thrown.isExtraTurn, thrown.isGrace));
        CheckAfterDiceThrow();
        return Done();
    }

    /// <summary>
    /// The seat on turn moves a piece (or, with <paramref name="group"/>, the piece's whole group) by the dice
    /// that the move possibility type names: −1 a piece leaving home on a grace (one step) or the cowries' last
    /// step, 0 the whole roll, k ≥ 1 combination k − 1 of the roll.
    /// </summary>
    public CommandResult Move(int seat, int piece, bool group, int movePossibilityType)
    {
        if (phase != MatchPhase.Move) return CommandResult.Refused(MoveRefusal.NotNow);
        if (seat != current || piece < 0 || piece >= SeatState.PIECES_COUNT) return CommandResult.Refused(MoveRefusal.NotYourTurn);
        var s = seats[seat];
        var p = s.pieces[piece];
        var r = roll!;
        var refusal = mEntriesKnown && IsKnownEntry(s, p, group, movePossibilityType, r, out int mask, out int distance, out var g)
            ? MoveRefusal.None
            : CheckMove(s, p, group, movePossibilityType, r, out mask, out distance, out g);
        if (refusal != MoveRefusal.None) return CommandResult.Refused(refusal);

        events.Clear();
        mEntriesKnown = false;
        roll = r.Spending(mask);
        int from = p.moved;
        if (g != null)
        {
            // Pieces that join the group on its new field come after its members.
            var members = g.pieces;
            int count = members.Count;
            for (int i = 0; i < count; i++) members[i].UpdatePosition(board, rules, distance, s.GetPieceNewPosition(members[i], distance));
            s.CheckGroupJoin(g);
            var lead = members[0];
            if (recordEvents) events.Add(new PiecesMoved(seat, members.Take(count).Select(m => m.id).ToArray(), from, lead.moved, lead.position, movePossibilityType, mask));
            AfterMove(s, lead);
        }
        else
        {
            p.group?.Remove(p);
            p.UpdatePosition(board, rules, distance, s.GetPieceNewPosition(p, distance));
            if (!s.CheckPiecesGroup(p)) faults.Add("check_pieces_group_is_null");
            if (recordEvents) events.Add(new PiecesMoved(seat, [p.id], from, p.moved, p.position, movePossibilityType, mask));
            AfterMove(s, p);
        }
        return Done();
    }

    /// <summary>
    /// The seat on turn hands the turn on without moving: allowed where the house rule lets a seat pass, to a
    /// seat that has no move left to make, and when the turn clock ran out (<paramref name="clockExpired"/>).
    /// </summary>
    public CommandResult Pass(int seat, bool clockExpired = false)
    {
        if (phase is not (MatchPhase.Throw or MatchPhase.Move)) return CommandResult.Refused(MoveRefusal.NotNow);
        if (seat != current) return CommandResult.Refused(MoveRefusal.NotYourTurn);
        bool stuck = phase == MatchPhase.Move && !(mEntriesKnown ? AnyEntry() : IsAnyMovePossible(seats[seat], roll!.RemainingCombinations()));
        if (!rules[HouseRule.PassTurn] && !clockExpired && !stuck) return CommandResult.Refused(MoveRefusal.PassingNotAllowed);
        events.Clear();
        mEntriesKnown = false;
        NextPlayer(passed: true);
        return Done();
    }

    /// <summary>A seat leaves for good: it no longer plays, its pieces no longer count, and the turn moves on if it was its.</summary>
    public CommandResult Leave(int seat)
    {
        if (phase is MatchPhase.Ended or MatchPhase.NotStarted) return CommandResult.Refused(MoveRefusal.NotNow);
        if (seat < 0 || seat >= seats.Length || !seats[seat].isPlaying) return CommandResult.Refused(MoveRefusal.NotYourTurn);
        events.Clear();
        mEntriesKnown = false;
        var s = seats[seat];
        s.isPlaying = false;
        s.isDisconnected = true;
        if (recordEvents) events.Add(new SeatLeft(seat));
        var left = seats.Where(x => x.isStillPlaying).ToList();
        if (left.Count <= 1)
        {
            foreach (var last in left) Finish(last);
            EndGame();
        }
        else if (seat == current) NextPlayer(passed: false);
        return Done();
    }

    /// <summary>Carries out one command (the same as calling its method).</summary>
    public CommandResult Apply(MatchCommand command) => command switch
    {
        ThrowCommand t => Throw(t.seat, t.values ?? []),
        MoveCommand m => Move(m.seat, m.piece, m.group, m.movePossibilityType),
        PassCommand p => Pass(p.seat, p.clockExpired),
        LeaveCommand l => Leave(l.seat),
        _ => CommandResult.Refused(MoveRefusal.NotNow),
    };

    private CommandResult Done() => new(MoveRefusal.None, recordEvents ? events.ToArray() : []);

    // ---- Legality ---------------------------------------------------------------------------------

    /// <summary>Whether the move command is allowed, and what it spends and how far it goes.</summary>
    public MoveRefusal CheckMove(SeatState s, PieceState p, bool group, int type, Roll r, out int mask, out int distance, out GroupState? g)
    {
        g = null;
        distance = 0;
        mask = Combinations.GetMoveDiceMask(type, r.numberOfDice, r.spentDice);
        if (mask == 0 || type < -1 || (mask & r.spentDice) != 0) return MoveRefusal.NotOffered;
        bool graceEntry = IsGraceEntry(s, p, r);
        if (type == -1 && !graceEntry && !IsCowrieFinish(s, p, r)) return MoveRefusal.NotOffered;
        // A piece leaving home on a grace steps once, whatever the dice it spends.
        distance = graceEntry || type == -1 ? 1 : type == 0 ? r.points : Combinations.Sum(r.dicePoints, mask);
        if (group)
        {
            if (!board.canMoveWithGroup || p.group is not { piecesCount: > 0 } pg) return MoveRefusal.NotOffered;
            g = pg;
            return GetMoveRefusal(s, pg.pieces[0], pg, distance, r);
        }
        return GetMoveRefusal(s, p, null, distance, r);
    }

    /// <summary>
    /// Whether the move is one of the seat's legal entries, worked out already, named by the type the computer
    /// player gives it (−1 for a grace entry, 0 for the whole roll of one die or a cast, k + 1 for combination k):
    /// then the match takes it without weighing it again, with what it spends, how far it goes and its group,
    /// exactly as <see cref="CheckMove"/> finds them. False leaves the move to CheckMove.
    /// </summary>
    internal bool IsKnownEntry(SeatState s, PieceState p, bool group, int type, Roll r, out int mask, out int distance, out GroupState? g)
    {
        mask = distance = 0;
        g = null;
        int entries = mEntries[2 * p.id + (group ? 1 : 0)];
        if (entries == 0) return false;
        int n = r.numberOfDice;
        if (IsGraceEntry(s, p, r))
        {
            // Every combination weighs the same one step.
            if (type != -1) return false;
            mask = Combinations.GetMoveDiceMask(-1, n, r.spentDice);
            distance = 1;
        }
        else if (r.kind == DiceKind.COWRIES || n == 1)
        {
            if (type != 0 || (entries & 1) == 0) return false;
            mask = (1 << n) - 1;
            distance = r.points;
        }
        else
        {
            if (type < 1 || type > 31 || (entries & (1 << (type - 1))) == 0) return false;
            mask = Combinations.GetMoveDiceMask(type, n, r.spentDice);
            distance = Combinations.Sum(r.dicePoints, mask);
        }
        if (mask == 0 || (mask & r.spentDice) != 0) return false;
        if (group) g = p.group;
        return true;
    }

    /// <summary>
    /// The piece leaves its start house on a grace while entering needs one: the move is one step (type −1),
    /// whatever the dice show.
    /// </summary>
    public bool IsGraceEntry(SeatState s, PieceState p, Roll r) => IsGraceEntry(s, p, r.isGrace);

    /// <summary>The same, for a throw known only by whether it is a grace (the scene's dice).</summary>
    public bool IsGraceEntry(SeatState s, PieceState p, bool grace) => grace && p.inStartHouse && EnteringNeedsGrace(s);

    /// <summary>Whether a piece of the seat leaves home only on a grace (unless the first piece may enter on any throw).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool EnteringNeedsGrace(SeatState s) =>
        rules[HouseRule.PieceEnterOnlyWithGrace] && !(rules[HouseRule.FirstPieceCanEnterWithAnyRoll] && s.AllPiecesInStartHouse());

    /// <summary>The cowries' last step home: a piece one field from its finish with a cast that earns another throw.</summary>
    public bool IsCowrieFinish(SeatState s, PieceState p, Roll r) =>
        r.kind == DiceKind.COWRIES && r.isExtraTurn && s.GetPieceRemainingDistance(p.moved) == 1;

    /// <summary>Pieces that the first other seat still playing with any piece on the track index holds there; 0 when none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int OpponentPiecesOnPosition(int movingSeat, int position)
    {
        // Most fields hold no piece of anyone else.
        if (counts.IsField(position) && (uint)movingSeat < (uint)seats.Length && counts.All(position) == counts.Of(movingSeat, position)) return 0;
        return OpponentPiecesOnPositionCounted(movingSeat, position);
    }

    private int OpponentPiecesOnPositionCounted(int movingSeat, int position)
    {
        foreach (var seat in seats)
        {
            if (seat.id == movingSeat || !seat.isStillPlaying) continue;
            int count = seat.PiecesCountOnPosition(position);
            if (count > 0) return count;
        }
        return 0;
    }

    /// <summary>Why the piece (or its group) may not move by the distance; <see cref="MoveRefusal.None"/> when it may.</summary>
    public MoveRefusal GetMoveRefusal(SeatState s, PieceState piece, GroupState? group, int distance, Roll r) =>
        GetMoveRefusal(s, piece, group, distance, r.isGrace);

    /// <summary>The same, for a throw known only by whether it is a grace (the scene's dice).</summary>
    public MoveRefusal GetMoveRefusal(SeatState s, PieceState piece, GroupState? group, int distance, bool grace) =>
        GetMoveRefusal(s, piece, group, distance, grace, piece.inStartHouse && EnteringNeedsGrace(s));

    /// <summary>The same, told whether the piece waits at home for a grace (the legal entries ask it once for the seat).</summary>
    private MoveRefusal GetMoveRefusal(SeatState s, PieceState piece, GroupState? group, int distance, bool grace, bool needsGrace)
    {
        // Leaving home needs a grace (unless the first piece may enter on any throw), and then steps once.
        if (needsGrace)
        {
            if (!grace) return MoveRefusal.NeedsGraceToEnter;
            distance = 1;
        }

        int m = piece.moved + distance;
        int step = s.StepOf(m);
        int destination = Journey.PositionOf(step);
        var section = Journey.SectionsOf(step);
        bool finish = (section & Journey.Section.Finish) != 0, safe = (section & Journey.Section.Safe) != 0;
        if (!rules[HouseRule.GroupPieces] && !finish && s.IsFieldOccupied(m)) return MoveRefusal.OwnPieceThere;
        if (piece.inFinishHouse && board.isCommonFinish && !board.pieceCanGoMultipleTimes) return MoveRefusal.AlreadyFinished;

        bool castles = rules[HouseRule.CastleFields];
        if ((section & Journey.Section.PassedStandard) != 0)
        {
            if (safe)
            {
                if (board.pieceNeedsCaptureToGoHome && !piece.capturedOpponentPiece) return MoveRefusal.NeedsCaptureFirst;
            }
            else
            {
                if (m > board.maxMoves) return MoveRefusal.Overshoots;
                if (finish && !board.isCommonFinish && s.PiecesCountByMoved(m) > 0) return MoveRefusal.FinishFieldTaken;
            }
        }
        else if (castles && !rules[HouseRule.MoveOnOccupiedCastleFields] && (section & Journey.Section.Castle) != 0)
        {
            // A piece entering from its start house may join an opponent on a castle field.
            if (OpponentPiecesOnPosition(s.id, destination) > 0 && !piece.inStartHouse) return MoveRefusal.CastleFieldHeld;
        }

        if (rules[HouseRule.GroupBlocksWay])
        {
            if (group is { piecesCount: 0 }) return MoveRefusal.Fault;
            var mover = group != null ? group.pieces[0] : piece;
            if (IsWayBlockedByOpponent(s, mover, distance, group != null)) return MoveRefusal.BlockInTheWay;
        }

        if (!rules[HouseRule.CaptureGroupWithSinglePiece] && !safe && !finish)
        {
            bool castle = castles && (section & Journey.Section.Castle) != 0;
            if (!castle && destination >= 0)
            {
                int k = OpponentPiecesOnPosition(s.id, destination);
                if (group != null && board.canMoveWithGroup)
                {
                    if (group.piecesCount == 0) return MoveRefusal.Fault;
                    if (k > group.piecesCount) return MoveRefusal.BlockOnDestination;
                }
                else if (k > 1) return MoveRefusal.BlockOnDestination;
            }
        }

        // Only a move into the lane or onto the seat's first field can meet an own piece coming the other way.
        if (board.containsSafeFields && (destination == s.firstFieldNumber || safe)
            && IsOnPositionPieceMovingOppositeWay(s, piece, distance)) return MoveRefusal.OwnPieceInTheWay;
        return MoveRefusal.None;
    }

    /// <summary>Whether an opponent's block stands on one of the track fields the move steps on, the destination included.</summary>
    public bool IsWayBlockedByOpponent(SeatState s, PieceState piece, int distance, bool group)
    {
        if (s.IsPassedStandardFields(piece.moved)) return false;
        if (s.IsBeforeStandardFields(piece.moved + distance)) return false;
        int lastTrackStep = board.containsSafeFields ? board.movesToSafeField : board.movesToFinishField;
        if (piece.moved + 1 == lastTrackStep) return false;
        int c = group ? Math.Max(1, piece.group?.piecesCount ?? 1) : 1;
        for (int step = 1; step <= distance; step++)
        {
            int moved = piece.moved + step;
            if (!s.IsStandardField(moved)) continue;
            int field = s.GetPieceNewPosition(moved);
            if (field >= 0 && OpponentPiecesOnPosition(s.id, field) > c) return true;
        }
        return false;
    }

    public bool IsOnPositionPieceMovingOppositeWay(SeatState s, PieceState movingPiece, int distance)
    {
        int m = movingPiece.moved + distance;
        int p = s.GetPieceNewPosition(m);
        int f = s.firstFieldNumber;
        if (!s.IsSafeField(m) && p != f) return false;
        foreach (var other in s.pieces)
        {
            if (other == movingPiece || other.inStartHouse || other.inFinishHouse) continue;
            if (other.moved != m && s.IsSafeField(other.moved) && s.IsSafeField(m) && s.GetSafeFieldIndex(other.moved) == s.GetSafeFieldIndex(m))
                return true;
            if (other.moved != m && p == f && other.position == f) return true;
        }
        return false;
    }

    public bool CanMovePieceOrGroup(SeatState s, PieceState piece, GroupState? group, int distance, Roll r) =>
        GetMoveRefusal(s, piece, group, distance, r) == MoveRefusal.None;

    // ---- Possibilities ----------------------------------------------------------------------------

    private bool HasGroup(PieceState piece) => board.canMoveWithGroup && piece.group is { piecesCount: > 0 };

    /// <summary>Whether the seat can move anything by one of the amounts, alone, with its group, or by the cowries' last step.</summary>
    public bool IsAnyMovePossible(SeatState s, IReadOnlyList<int> amounts) => IsAnyMovePossible(s, amounts is int[] a ? a : amounts.ToArray());

    private bool IsAnyMovePossible(SeatState s, int[] amounts)
    {
        var r = roll;
        if (r is null) return false;
        foreach (var piece in s.pieces)
            for (int i = 0; i < amounts.Length; i++)
            {
                int d = amounts[i];
                if (CanMovePieceOrGroup(s, piece, null, d, r)) return true;
                if (HasGroup(piece) && CanMovePieceOrGroup(s, piece.group!.pieces[0], piece.group, d, r)) return true;
                if (IsCowrieFinish(s, piece, r)) return true;
            }
        return false;
    }

    // ---- The legal entries of the seat on turn ----------------------------------------------------------

    /// <summary>
    /// While the match waits for a move: for each piece of the seat on turn (slot 2k) and its group (slot 2k + 1),
    /// one bit per combination of the roll it can move by. Worked out when the match comes to wait for the move,
    /// since both the match and the computer player ask, and forgotten by the next command.
    /// </summary>
    private readonly int[] mEntries = new int[2 * SeatState.PIECES_COUNT];
    private bool mEntriesKnown;

    /// <summary>The legal entries of the seat on turn when they are worked out already; empty when not.</summary>
    internal ReadOnlySpan<int> KnownEntries => mEntriesKnown ? mEntries : default;

    /// <summary>
    /// One bit per combination of the roll (in <see cref="Roll.Combinations"/> order): the piece, or with
    /// <paramref name="group"/> its group, can move by it. Combinations with a spent die are left out; a group
    /// has entries only where groups move together.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal int EntryMask(SeatState s, PieceState piece, bool group, Roll r) =>
        EntryMask(s, piece, group, r.isGrace, EnteringNeedsGrace(s), r.CombinationSpan(), r.numberOfDice, r.numberOfDice < 2 ? 0 : r.spentDice);

    /// <summary>The same, told what the seat's pieces share: the roll's grace, amounts and spent dice, and whether a piece at home needs a grace.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int EntryMask(SeatState s, PieceState piece, bool group, bool grace, bool enteringNeedsGrace, ReadOnlySpan<int> amounts, int dice, int spent)
    {
        GroupState? g = null;
        var mover = piece;
        if (group)
        {
            if (!HasGroup(piece)) return 0;
            g = piece.group!;
            mover = g.pieces[0];
        }
        // Pieces no throw can move, as GetMoveRefusal finds: home for good, or waiting at home for a grace.
        if (mover.inFinishHouse && board.isCommonFinish && !board.pieceCanGoMultipleTimes) return 0;
        bool needsGrace = mover.inStartHouse && enteringNeedsGrace;
        if (needsGrace && !grace) return 0;
        // One die (or a cast of cowries): one amount, nothing spent yet.
        if (amounts.Length == 1 && spent == 0) return GetMoveRefusal(s, mover, g, amounts[0], grace, needsGrace) == MoveRefusal.None ? 1 : 0;
        var masks = Combinations.GetDiceMasks(dice);
        int result = 0;
        for (int i = 0; i < amounts.Length; i++)
        {
            if (i < masks.Length && (masks[i] & spent) != 0) continue;
            if (GetMoveRefusal(s, mover, g, amounts[i], grace, needsGrace) == MoveRefusal.None) result |= 1 << i;
        }
        return result;
    }

    /// <summary>Works out the seat's entries for the roll as it stands; whether it can move at all (a cowrie finish counts).</summary>
    private bool WorkOutEntries(SeatState s, Roll r)
    {
        bool enteringNeedsGrace = EnteringNeedsGrace(s);
        bool groups = board.canMoveWithGroup, cowries = r.kind == DiceKind.COWRIES;
        bool grace = r.isGrace;
        var amounts = r.CombinationSpan();
        int dice = r.numberOfDice, spent = dice < 2 ? 0 : r.spentDice;
        var pieces = s.pieces;
        var entries = mEntries;
        // The pieces a throw can move at all, found without a branch per piece (which ones they are varies
        // from throw to throw): not home for good, not waiting at home for a grace this throw is not.
        bool doneForGood = board.isCommonFinish && !board.pieceCanGoMultipleTimes, waiting = enteringNeedsGrace && !grace;
        int movable = 0;
        for (int k = 0; k < SeatState.PIECES_COUNT; k++)
        {
            var p = pieces[k];
            movable |= ((p.inFinishHouse & doneForGood) | (p.inStartHouse & waiting) ? 0 : 1) << k;
        }
        int all = 0;
        Array.Clear(entries);
        for (; movable != 0; movable &= movable - 1)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(movable);
            all |= entries[2 * k] = EntryMask(s, pieces[k], false, grace, enteringNeedsGrace, amounts, dice, spent);
        }
        if (groups)
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                all |= entries[2 * k + 1] = EntryMask(s, pieces[k], true, grace, enteringNeedsGrace, amounts, dice, spent);
        bool any = all != 0;
        if (!any && cowries)
            foreach (var p in pieces) any |= IsCowrieFinish(s, p, r);
        mEntriesKnown = any;
        return any;
    }

    private bool AnyEntry()
    {
        var s = seats[current];
        foreach (var p in s.pieces)
            if ((mEntries[2 * p.id] | mEntries[2 * p.id + 1]) != 0 || IsCowrieFinish(s, p, roll!)) return true;
        return false;
    }

    /// <summary>
    /// Every move command the seat on turn may give now: piece, group flag, move possibility type. In piece
    /// order; for each piece its single moves by each unspent combination, then its group's, then a cowrie finish.
    /// </summary>
    public List<(int piece, bool group, int type)> LegalMoves()
    {
        var result = new List<(int, bool, int)>();
        if (phase != MatchPhase.Move || currentSeat is not { } s || roll is not { } r) return result;
        bool wholeRoll = r.kind == DiceKind.COWRIES || r.numberOfDice == 1;
        var masks = Combinations.GetDiceMasks(r.numberOfDice);
        foreach (var p in s.pieces)
        {
            foreach (bool group in HasGroup(p) ? new[] { false, true } : [false])
            {
                for (int i = 0; i < masks.Length; i++)
                {
                    if ((masks[i] & r.spentDice) != 0) continue;
                    int type = IsGraceEntry(s, p, r) ? -1 : wholeRoll ? 0 : i + 1;
                    if (CheckMove(s, p, group, type, r, out _, out _, out _) != MoveRefusal.None) continue;
                    if (!result.Contains((p.id, group, type))) result.Add((p.id, group, type));
                }
            }
            if (IsCowrieFinish(s, p, r) && CheckMove(s, p, HasGroup(p), -1, r, out _, out _, out _) == MoveRefusal.None
                && !result.Contains((p.id, HasGroup(p), -1)))
                result.Add((p.id, HasGroup(p), -1));
        }
        return result;
    }

    // ---- The turn cycle ---------------------------------------------------------------------------

    private void CheckAfterDiceThrow()
    {
        var s = seats[current];
        var r = roll!;
        if (rules[HouseRule.GraceBonusRoll])
        {
            diceAnotherTurn = r.isExtraTurn;
            diceAnotherTurnInRow = r.isExtraTurn ? diceAnotherTurnInRow + 1 : 0;
        }
        if (rules[HouseRule.PieceEnterOnlyWithGrace] && !rules[HouseRule.FirstPieceCanEnterWithAnyRoll] && s.AllPiecesInStartHouse()
            && rules[HouseRule.StartDiceRollBonus] && diceThrowAttempt < 2)
        {
            diceAnotherTurn = true;
            diceThrowAttempt++;
        }
        bool graceLimitHit = rules[HouseRule.GraceLimit] && diceAnotherTurnInRow >= 3;
        if (!graceLimitHit && WorkOutEntries(s, r))
        {
            phase = MatchPhase.Move;
            if (recordEvents) events.Add(new MoveAwaited(current));
            return;
        }
        if (graceLimitHit || !diceAnotherTurn)
        {
            NextPlayer(passed: false);
            return;
        }
        diceAnotherTurn = false;
        phase = MatchPhase.Throw;
        if (recordEvents) events.Add(new BonusThrowEarned(current, BonusReason.NoMoveButExtraTurn));
    }

    private void AfterMove(SeatState s, PieceState moved)
    {
        CaptureOn(moved);
        if (moved.inFinishHouse && s.AllPiecesInFinishHouse()) PlayerWon(s);
        if (phase == MatchPhase.Ended) return;
        var r = roll!;
        if (r.numberOfDice >= 2 && r.spentDice != (1 << r.numberOfDice) - 1 && WorkOutEntries(s, r))
        {
            phase = MatchPhase.Move;
            if (recordEvents) events.Add(new MoveAwaited(current));
        }
        else if ((!diceAnotherTurn && !pieceCaptureAnotherTurn) || s.finished)
        {
            NextPlayer(passed: false);
        }
        else
        {
            BonusReason reason;
            if (diceAnotherTurn)
            {
                diceAnotherTurn = false;
                reason = BonusReason.ExtraTurnRoll;
            }
            else
            {
                pieceCaptureAnotherTurn = false;
                reason = BonusReason.Capture;
            }
            phase = MatchPhase.Throw;
            if (recordEvents) events.Add(new BonusThrowEarned(current, reason));
        }
    }

    /// <summary>Opponents on the field the piece came to go home, unless it is a castle field or off the track.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CaptureOn(PieceState piece)
    {
        if (rules[HouseRule.CastleFields] && piece.onCastleField) return;
        int at = piece.position;
        if (at == -1) return;
        // Most moves land where no one else stands.
        if (counts.IsField(at) && counts.All(at) == counts.Of(piece.seat, at)) return;
        CaptureOthersOn(piece);
    }

    private void CaptureOthersOn(PieceState piece)
    {
        foreach (var seat in seats)
        {
            if (seat.id == piece.seat || !seat.isStillPlaying) continue;
            foreach (var other in seat.pieces)
            {
                if (other.position == -1 || other.position != piece.position) continue;
                int at = other.position;
                other.SetToStartHouse();
                capturesCount++;
                if (rules[HouseRule.CaptureBonusRoll]) pieceCaptureAnotherTurn = true;
                piece.capturedOpponentPiece = true;
                if (recordEvents) events.Add(new Captured(seat.id, other.id, piece.seat, piece.id, at));
            }
        }
    }

    private void PlayerWon(SeatState s)
    {
        Finish(s);
        finishedPlayersCount++;
        int playing = seats.Count(x => x.isPlaying && !x.isDisconnected);
        if (finishedPlayersCount < playing - 1) return;
        var last = seats.FirstOrDefault(x => x.isStillPlaying);
        if (last != null) Finish(last);
        EndGame();
    }

    private void Finish(SeatState s)
    {
        s.finishedAs = finishedPlayersCount + 1;
        s.finished = true;
        if (recordEvents) events.Add(new SeatFinished(s.id, s.finishedAs));
    }

    private void EndGame()
    {
        phase = MatchPhase.Ended;
        if (recordEvents) events.Add(new MatchEnded(seats.Select(x => x.isPlaying || x.finished ? x.finishedAs : 0).ToArray()));
    }

    private void NextPlayer(bool passed)
    {
        diceThrowAttempt = diceAnotherTurnInRow = 0;
        // A capture's bonus belongs to the seat that captured; it never passes to the next seat.
        pieceCaptureAnotherTurn = false;
        int from = current;
        current = GetNextPlayerId();
        phase = MatchPhase.Throw;
        if (recordEvents) events.Add(new TurnPassed(from, current, passed));
    }

    /// <summary>The next seat in the board's direction that plays and has not finished; the seat on turn itself comes last.</summary>
    public int GetNextPlayerId()
    {
        int n = seats.Length;
        if (n == 0) return 0;
        int start = current >= 0 ? current : board.clockwise ? -1 : n;
        for (int k = 1; k <= n; k++)
        {
            // start + k lies in [0, 2n), start − k in [−n, n).
            int id = start + (board.clockwise ? k : -k);
            if (id >= n) id -= n;
            else if (id < 0) id += n;
            var p = seats[id];
            if (p.isPlaying && !p.isDisconnected && !p.finished) return id;
        }
        return 0;
    }

    // ---- A position from elsewhere ----------------------------------------------------------------

    /// <summary>One piece of a position: its step count, whether it has captured, its group (0 for none, else 1 or 2).</summary>
    public readonly record struct PiecePosition(int moved, bool capturedOpponentPiece, int group);

    /// <summary>
    /// Puts the match in a position made elsewhere (a resumed saved match, a scene whose pieces were put in
    /// place): which seats play and have finished, each piece, the seat on turn and what the match waits for,
    /// the roll with its spent dice, and the bonus-throw counters. False (and nothing changed) for a position
    /// the rules cannot hold: a seat or piece out of range, a roll the dice cannot show, a group of one.
    /// </summary>
    public bool Restore(int current, MatchPhase phase, IReadOnlyList<int>? rollValues, int spentDice,
        IReadOnlyList<(bool playing, bool finished, int finishedAs)> seatStates, Func<int, int, PiecePosition> piece,
        bool diceAnotherTurn, int diceAnotherTurnInRow, int diceThrowAttempt, bool pieceCaptureAnotherTurn)
    {
        if (seatStates.Count != seats.Length || current < 0 || current >= seats.Length || phase == MatchPhase.NotStarted) return false;
        Roll? r = null;
        if (rollValues != null)
        {
            r = Roll.Of(diceKind, rollValues)?.WithSpent(spentDice);
            if (r is null) return false;
        }
        if (phase == MatchPhase.Move && r is null) return false;
        var positions = new PiecePosition[seats.Length, SeatState.PIECES_COUNT];
        for (int s = 0; s < seats.Length; s++)
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var p = piece(s, k);
                if (p.moved < 0 || p.moved > board.maxMoves || p.group is < 0 or > 2) return false;
                positions[s, k] = p;
            }
        for (int s = 0; s < seats.Length; s++)
            for (int g = 1; g <= 2; g++)
            {
                int n = 0, moved = -1;
                bool same = true;
                for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                {
                    if (positions[s, k].group != g) continue;
                    if (n++ > 0 && positions[s, k].moved != moved) same = false;
                    moved = positions[s, k].moved;
                }
                if (n == 1 || !same) return false;
            }

        for (int s = 0; s < seats.Length; s++)
        {
            var seat = seats[s];
            (seat.isPlaying, seat.finished, seat.finishedAs) = seatStates[s];
            seat.isDisconnected = false;
            foreach (var g in seat.groups) g.pieces.Clear();
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var p = seat.pieces[k];
                var at = positions[s, k];
                p.group = null;
                p.SetToStartHouse();
                if (at.moved > 0) p.UpdatePosition(board, rules, at.moved, seat.GetPieceNewPosition(at.moved));
                p.capturedOpponentPiece = at.capturedOpponentPiece;
                if (at.group > 0) seat.groups[at.group - 1].Add(p);
            }
        }
        finishedPlayersCount = seats.Count(x => x.finished);
        mEntriesKnown = false;
        this.current = current;
        this.phase = phase;
        roll = r;
        this.diceAnotherTurn = diceAnotherTurn;
        this.diceAnotherTurnInRow = diceAnotherTurnInRow;
        this.diceThrowAttempt = diceThrowAttempt;
        this.pieceCaptureAnotherTurn = pieceCaptureAnotherTurn;
        return true;
    }
}
