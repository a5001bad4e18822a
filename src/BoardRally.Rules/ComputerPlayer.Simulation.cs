namespace BoardRally.Rules;

// Simulation mode: the invented online opponent of the quick match, one of five variants. It sometimes passes
// up a capture, and coin flips reorder its strategies, which look at the seat's possible pieces and the roll's
// total. The coins come from the caller's random numbers, drawn in the order the strategies ask for them.
public static partial class ComputerPlayer
{
    public const int COIN_HEADS = 0;
    public const int COIN_TAILS = 1;

    /// <summary>The variants of simulation mode: 0 and 1 hesitate, 2 to 4 play steadily.</summary>
    public const int SIMULATION_VARIANTS = 5;

    /// <summary>
    /// The move the seat on turn makes in simulation mode, or null when it has none (it then passes).
    /// <paramref name="range"/> draws a whole number from the first up to (not including) the second.
    /// </summary>
    public static Choice? ChooseSimulated(Match m, int variant, Func<int, int, int> range)
    {
        if (m.phase != MatchPhase.Move || m.currentSeat is not { } s || m.roll is not { } r) return null;
        var d = new Decision(m, s, r);
        var sim = new Simulated(m, s, r, range);
        // Every strategy runs, even with one legal move: the coins it flips on the way are part of the game.
        return sim.Decide(variant) ?? AnyLegalMove(ref d);
    }

    /// <summary>Makes the seat on turn's move (or pass) in simulation mode; refused when the match waits for no move.</summary>
    public static CommandResult MoveSimulated(Match m, int variant, Func<int, int, int> range)
    {
        if (m.phase != MatchPhase.Move || m.currentSeat is not { } s) return CommandResult.Refused(MoveRefusal.NotNow);
        return ChooseSimulated(m, variant, range) is { } c ? m.Move(s.id, c.piece, c.group, c.type) : m.Pass(s.id);
    }

    private enum AgainstCapture { Capture, WithoutCapture, PutOnBoard }

    private sealed class Simulated(Match m, SeatState s, Roll r, Func<int, int, int> range)
    {
        private readonly bool g = m.board.canMoveWithGroup;
        private List<PieceState>? mPossible;

        private int Coin() => range(0, 2);

        public Choice? Decide(int variant)
        {
            var capture = CaptureCandidate(g);
            bool captureGroup = g && capture is not null;
            if (capture is null && g) capture = CaptureCandidate(false);

            PieceState? withoutCapture = null;
            bool withoutCaptureGroup = false;
            if (capture is not null)
            {
                // The group form asks for the same pieces; only the move differs.
                withoutCapture = WithoutCaptureCandidate();
                withoutCaptureGroup = g && withoutCapture is not null;
            }

            bool hasEntry = EntryCandidate() is not null;

            if (capture is not null && (withoutCapture is not null || hasEntry))
            {
                return ChooseAgainstCapture(capture, withoutCapture is not null, hasEntry) switch
                {
                    AgainstCapture.Capture => Capture(captureGroup),
                    AgainstCapture.WithoutCapture => WithoutCapture(withoutCaptureGroup),
                    _ => PutOnBoard(),
                };
            }
            return variant is 0 or 1 ? Hesitant(hasEntry) : Steady(hasEntry);
        }

        /// <summary>Whether to pass up a possible capture; a capture from a castle field is given up more often.</summary>
        private AgainstCapture ChooseAgainstCapture(PieceState capturing, bool hasWithoutCapture, bool hasEntry)
        {
            if (capturing.onCastleField)
            {
                int draw = range(0, 3);
                if (draw <= 1 && hasWithoutCapture) return AgainstCapture.WithoutCapture;
                if (hasEntry && range(0, 3) == 2) return AgainstCapture.PutOnBoard;
                return AgainstCapture.Capture;
            }
            if (hasWithoutCapture && hasEntry)
            {
                if (Coin() == COIN_HEADS) return AgainstCapture.Capture;
                return Coin() == COIN_TAILS ? AgainstCapture.PutOnBoard : AgainstCapture.WithoutCapture;
            }
            if (Coin() == COIN_TAILS) return hasEntry ? AgainstCapture.PutOnBoard : AgainstCapture.WithoutCapture;
            return AgainstCapture.Capture;
        }

        // Variants 0 and 1: safety, joining and castle fields only on a coin's say, and the rearmost piece first.
        private Choice? Hesitant(bool hasEntry) =>
            (Coin() == COIN_HEADS ? BothGroupForms(static (x, group) => x.MoveToSafe(group)) : null)
            ?? (hasEntry ? PutOnBoard() : null)
            ?? (Coin() == COIN_HEADS ? BothGroupForms(static (x, group) => x.JoinOther(group)) : null)
            ?? (Coin() == COIN_HEADS ? MoveToCastleField() : null)
            ?? BothGroupForms(static (x, group) => x.LeastAhead(group, false))
            ?? BothGroupForms(static (x, group) => x.LeastAhead(group, true))
            ?? BothGroupForms(static (x, group) => x.MostAhead(group, false))
            ?? BothGroupForms(static (x, group) => x.MostAhead(group, true));

        // Variants 2, 3 and 4: always safety, entering and joining first, and the foremost piece first.
        private Choice? Steady(bool hasEntry) =>
            BothGroupForms(static (x, group) => x.MoveToSafe(group))
            ?? (hasEntry ? PutOnBoard() : null)
            ?? BothGroupForms(static (x, group) => x.JoinOther(group))
            ?? MoveToCastleField()
            ?? BothGroupForms(static (x, group) => x.MostAhead(group, false))
            ?? BothGroupForms(static (x, group) => x.MostAhead(group, true))
            ?? BothGroupForms(static (x, group) => x.LeastAhead(group, false))
            ?? BothGroupForms(static (x, group) => x.LeastAhead(group, true));

        /// <summary>With groups moving together, the group form first; then the single form.</summary>
        private Choice? BothGroupForms(Func<Simulated, bool, Choice?> strategy) =>
            (g ? strategy(this, true) : null) ?? strategy(this, false);

        /// <summary>
        /// The pieces that can move alone by some amount of the roll, in piece order, then every piece the cowries'
        /// last step could take home (a piece may be listed twice).
        /// </summary>
        private List<PieceState> Possible()
        {
            if (mPossible != null) return mPossible;
            var list = new List<PieceState>(SeatState.PIECES_COUNT);
            var amounts = r.CombinationSpan();
            foreach (var piece in s.pieces)
                for (int i = 0; i < amounts.Length; i++)
                    if (m.CanMovePieceOrGroup(s, piece, null, amounts[i], r))
                    {
                        list.Add(piece);
                        break;
                    }
            foreach (var piece in s.pieces)
                if (m.IsCowrieFinish(s, piece, r)) list.Add(piece);
            return mPossible = list;
        }

        /// <summary>A simulated move spends the whole roll; a grace entry steps once.</summary>
        private int RollType(PieceState piece) => m.IsGraceEntry(s, piece, r) ? -1 : 0;

        private int RollAmount(PieceState piece) => RollType(piece) == -1 ? 1 : r.points;

        /// <summary>The move, when the match would take it; a strategy whose move is refused goes on to its next piece.</summary>
        private Choice? Try(PieceState piece, bool group, int type)
        {
            bool together = group && InGroup(piece);
            return m.CheckMove(s, piece, together, type, r, out _, out _, out _) == MoveRefusal.None ? new Choice(piece.id, together, type) : null;
        }

        private bool CanCapture(PieceState piece, bool group)
        {
            int d = s.GetPieceNewPosition(piece, RollAmount(piece));
            if (d < 0) return false;
            int n = m.OpponentPiecesOnPosition(s.id, d);
            return n >= 1 && (n == 1 || (group && InGroup(piece) && piece.group!.piecesCount >= n) || m.rules[HouseRule.CaptureGroupWithSinglePiece]);
        }

        private PieceState? CaptureCandidate(bool group)
        {
            foreach (var piece in Possible())
                if (CanCapture(piece, group)) return piece;
            return null;
        }

        private Choice? Capture(bool group)
        {
            foreach (var piece in Possible())
                if (CanCapture(piece, group) && Try(piece, group, RollType(piece)) is { } c) return c;
            return null;
        }

        private bool MovesWithoutCapture(PieceState piece)
        {
            if (piece.inStartHouse) return false;
            int d = s.GetPieceNewPosition(piece, r.points);
            return d >= 0 && m.OpponentPiecesOnPosition(s.id, d) == 0;
        }

        private PieceState? WithoutCaptureCandidate()
        {
            foreach (var piece in Possible())
                if (MovesWithoutCapture(piece)) return piece;
            return null;
        }

        private Choice? WithoutCapture(bool group)
        {
            foreach (var piece in Possible())
                if (MovesWithoutCapture(piece) && Try(piece, group, 0) is { } c) return c;
            return null;
        }

        private PieceState? EntryCandidate()
        {
            if (!r.isGrace) return null;
            foreach (var piece in Possible())
                if (piece.inStartHouse) return piece;
            return null;
        }

        private Choice? PutOnBoard()
        {
            if (!r.isGrace) return null;
            foreach (var piece in Possible())
                if (piece.inStartHouse && Try(piece, false, RollType(piece)) is { } c) return c;
            return null;
        }

        private bool OnTheWay(PieceState piece, bool group) =>
            !piece.inFinishHouse && !piece.inStartHouse && !piece.onSafeField && (!group || InGroup(piece));

        private Choice? MoveToSafe(bool group)
        {
            foreach (var piece in Possible())
            {
                if (!OnTheWay(piece, group)) continue;
                int d = s.GetPieceNewPosition(piece, r.points);
                if (d != -1 && !(m.rules[HouseRule.CastleFields] && m.board.IsCastleField(d))) continue;
                if (Try(piece, group, 0) is { } c) return c;
            }
            return null;
        }

        private Choice? MoveToCastleField()
        {
            foreach (var piece in Possible())
            {
                if (piece.inStartHouse || piece.inFinishHouse || piece.onSafeField || piece.onCastleField) continue;
                if (!m.board.IsCastleField(s.GetPieceNewPosition(piece, r.points))) continue;
                if (Try(piece, false, 0) is { } c) return c;
            }
            return null;
        }

        private Choice? JoinOther(bool group)
        {
            foreach (var piece in Possible())
            {
                if (!OnTheWay(piece, group)) continue;
                int target = piece.moved + r.points;
                bool joins = false;
                foreach (var other in s.pieces)
                {
                    if (other.id == piece.id || other.inStartHouse || other.inFinishHouse || other.onSafeField) continue;
                    if (other.moved != piece.moved && other.moved == target) { joins = true; break; }
                }
                if (joins && Try(piece, group, 0) is { } c) return c;
            }
            return null;
        }

        private Choice? LeastAhead(bool group, bool canBeOnCastleField)
        {
            PieceState? chosen = null;
            foreach (var piece in Possible())
            {
                if (FinishedUnderCommonFinish(m, piece) || piece.inStartHouse || (group && !InGroup(piece))) continue;
                if (!canBeOnCastleField && piece.onCastleField) continue;
                if (chosen is null || piece.moved < chosen.moved) chosen = piece;
            }
            return chosen is null ? null : Try(chosen, group, 0);
        }

        private Choice? MostAhead(bool group, bool canBeOnCastleField)
        {
            PieceState? chosen = null;
            foreach (var piece in Possible())
            {
                if (FinishedUnderCommonFinish(m, piece) || piece.inStartHouse || (group && !InGroup(piece))) continue;
                // A piece just brought in may stand on a castle field; it still counts.
                if (!canBeOnCastleField && (piece.onSafeField || (piece.onCastleField && piece.moved > 1))) continue;
                if (chosen is null || piece.moved > chosen.moved) chosen = piece;
            }
            return chosen is null ? null : Try(chosen, group, 0);
        }
    }
}
