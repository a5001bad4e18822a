using BoardRally.Game.Dice;

namespace BoardRally.Game.Rules;

/// <summary>
/// Whether the seat may move a piece, or a group of its pieces, by a distance, and the moves themselves.
/// The checks run in a fixed order; the first that fails refuses the move.
/// </summary>
public sealed partial class Player
{
    private bool rolledGrace => diceController?.isGrace == true;

    private float stepTime => match?.fastAnimations == true ? IPieceHost.FAST_PIECE_MOVE_DURATION : IPieceHost.PIECE_MOVE_DURATION;

    /// <summary>
    /// The opponents on a track index, as the match counts them: over the seats still playing, in seat order,
    /// the first other seat with a piece there gives its count. Pieces off the track are never counted.
    /// </summary>
    public static int OpponentPiecesOnPosition(IEnumerable<Player> notFinishedPlayers, Player movingPlayer, int position)
    {
        if (position < 0) return 0;
        foreach (var seat in notFinishedPlayers)
        {
            if (seat == movingPlayer) continue;
            int count = seat.PiecesCountOnPosition(position);
            if (count > 0) return count;
        }
        return 0;
    }

    private int OpponentsOn(int position) => position < 0 ? 0 : match?.OpponentPiecesOnPosition(this, position) ?? 0;

    /// <summary>A piece that enters only with a grace moves one step onto its first field, whatever the roll.</summary>
    private bool EntersWithGrace(Piece piece) =>
        rules.pieceEnterOnlyWithGrace && piece.inStartHouse && !(rules.firstPieceEnterWithAnyThrow && AllPiecesInStartHouse());

    /// <summary><paramref name="group"/> is null for a single piece; for a group move <paramref name="piece"/> is its first piece.</summary>
    public bool CanMovePieceOrGroup(Piece piece, PiecesGroup? group, int distance)
    {
        var b = rules;
        bool grace = rolledGrace;
        if (EntersWithGrace(piece))
        {
            if (!grace) return false;
            distance = 1;
        }
        int m = piece.moved + distance;

        if (!b.canGroupPieces && !IsFinishField(m) && IsFieldOccupied(m)) return false;
        if (piece.inFinishHouse && b.isCommonFinish && !b.pieceCanGoMultipleTimes) return false;

        if (IsPassedStandardFields(m))
        {
            if (IsSafeField(m))
            {
                if (b.pieceNeedsCaptureToGoHome && !piece.capturedOpponentPiece) return false;
            }
            else
            {
                if (m > b.maxMoves) return false;
                if (IsFinishField(m) && !b.isCommonFinish && IsFieldOccupied(m)) return false;
            }
        }
        else if (b.castleFieldsEnabled && !b.canMoveOnOccupiedCastleField)
        {
            // A piece coming out of its start house may join an opponent on a castle field.
            int destination = GetPieceNewPosition(m);
            if (destination >= 0 && b.IsCastleField(destination) && OpponentsOn(destination) > 0 && !piece.inStartHouse) return false;
        }

        if (b.groupBlocksWay)
        {
            var mover = piece;
            if (group != null)
            {
                if (group.piecesCount == 0) return GroupIsEmpty();
                mover = group.pieces[0];
            }
            if (IsWayBlockedByOpponent(mover, distance, group != null)) return false;
        }

        if (!b.canCaptureGroupWithOnePiece && !IsSafeField(m) && !IsFinishField(m))
        {
            int destination = GetPieceNewPosition(m);
            if (!(b.castleFieldsEnabled && b.IsCastleField(destination)))
            {
                int k = OpponentsOn(destination);
                if (group != null && b.canMoveWithGroup)
                {
                    if (group.piecesCount == 0) return GroupIsEmpty();
                    if (k > group.piecesCount) return false;
                }
                else if (k > 1) return false;
            }
        }

        if (b.containsSafeFields && IsOnPositionPieceMovingOppositeWay(piece, distance)) return false;
        return true;
    }

    private bool GroupIsEmpty()
    {
        RuleFaults.Report(World, RuleFaults.PLAYER, "piece_in_group_but_group_is_empty");
        return false;
    }

    /// <summary>
    /// Whether an opponent seat holds more pieces than the mover has on any track field it would pass or reach.
    /// Exactly the track fields stepped on are examined, also for a move that leaves or enters the track.
    /// </summary>
    public bool IsWayBlockedByOpponent(Piece piece, int distance, bool group)
    {
        var b = rules;
        if (IsPassedStandardFields(piece.moved)) return false;
        if (IsBeforeStandardFields(piece.moved + distance)) return false;
        if (b.containsSafeFields ? piece.moved + 1 == b.movesToSafeField : piece.moved + 1 == b.movesToFinishField) return false;
        int strength = group ? Math.Max(1, piece.group?.piecesCount ?? 1) : 1;
        for (int i = 1; i <= distance; i++)
        {
            int field = GetPieceNewPosition(piece.moved + i);
            if (field >= 0 && OpponentsOn(field) > strength) return true;
        }
        return false;
    }

    /// <summary>
    /// On a lane walked both ways, and on a first field passed twice: a piece may not join an own piece that is
    /// on the same place at another step count (they would be on different parts of their journey).
    /// </summary>
    public bool IsOnPositionPieceMovingOppositeWay(Piece movingPiece, int distance)
    {
        int m = movingPiece.moved + distance;
        int p = GetPieceNewPosition(m);
        bool toLane = IsSafeField(m);
        if (!toLane && p != firstFieldNumber) return false;
        foreach (var other in pieces)
        {
            if (other == movingPiece || other.inStartHouse || other.inFinishHouse || other.moved == m) continue;
            if (toLane && m > 0 && IsSafeField(other.moved) && GetSafeFieldIndex(other.moved) == GetSafeFieldIndex(m)) return true;
            if (p == firstFieldNumber && other.position == firstFieldNumber) return true;
        }
        return false;
    }

    public bool MovePieceIfPossible(Piece piece, int distance)
    {
        if (CanMovePieceOrGroup(piece, null, distance))
        {
            MovePiece(piece, distance);
            return true;
        }
        RuleFaults.Report(World, RuleFaults.PLAYER, "piece_cannot_move");
        return false;
    }

    public bool MoveGroupIfPossible(PiecesGroup? group, int distance)
    {
        if (group is null)
        {
            RuleFaults.Report(World, RuleFaults.PLAYER, "group_move_piece_is_not_in_group");
            return false;
        }
        if (group.piecesCount == 0)
        {
            RuleFaults.Report(World, RuleFaults.PLAYER, "group_move_no_pieces");
            return false;
        }
        if (CanMovePieceOrGroup(group.pieces[0], group, distance))
        {
            MoveGroup(group, distance);
            return true;
        }
        RuleFaults.Report(World, RuleFaults.PLAYER, "group_cannot_move");
        return false;
    }

    /// <summary>Moves a single piece; a piece leaving a pair dissolves it.</summary>
    public void MovePiece(Piece piece, int distance)
    {
        var path = GetMovePositions(piece, distance);
        int newPosition = GetPieceNewPosition(piece, distance);
        piece.group?.Remove(piece, false);
        piece.Move(path, distance, newPosition, true);
        CheckPiecesGroup(piece);
        float delay = stepTime * (path.Count + 1);
        match?.ReturnOpponentPieceIfValid(piece, delay);
        match?.HandlePieceMoveDone(piece, delay);
    }

    /// <summary>Moves every piece of a group; the group stays together and takes in own pieces on its new field.</summary>
    public void MoveGroup(PiecesGroup group, int distance)
    {
        if (group.piecesCount == 0) return;
        var members = group.pieces.ToList();
        int lastPath = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var p = members[i];
            var path = GetMovePositions(p, distance);
            p.Move(path, distance, GetPieceNewPosition(p, distance), i == 0);
            lastPath = path.Count;
        }
        CheckGroupJoin(group);
        float delay = stepTime * (lastPath + 1);
        match?.ReturnOpponentPieceIfValid(members[0], delay);
        match?.HandlePieceMoveDone(members[0], delay);
    }

    public void ReturnPiece(Piece piece, float delay, bool sound) => piece.ReturnToStartHouse(delay, sound);

    // ---- Possibilities for a roll ----

    /// <summary>A cowrie throw with an extra turn finishes a piece one step from home.</summary>
    private bool CowrieFinish(Piece piece) =>
        diceController is { diceType: Game.Rules.GameSettings.DICE_TYPE_COWRIES, isExtraTurn: true } && GetPieceRemainingDistance(piece) == 1;

    private PiecesGroup? GroupOf(Piece piece) => piece.group is { piecesCount: > 0 } g ? g : null;

    /// <summary>One answer per combination: whether the piece alone (or its group) can move by it.</summary>
    public bool[] DicePointsMovePossibilities(Piece piece, IReadOnlyList<int> diceCombinations, bool group)
    {
        var result = new bool[diceCombinations.Count];
        var g = group ? GroupOf(piece) : null;
        if (group && g is null) return result;
        for (int i = 0; i < result.Length; i++)
            result[i] = g != null ? CanMovePieceOrGroup(g.pieces[0], g, diceCombinations[i]) : CanMovePieceOrGroup(piece, null, diceCombinations[i]);
        return result;
    }

    /// <summary>
    /// The possibilities over the roll's combinations, with the entries of dice already spent cleared
    /// (the match asks this of the seat whose turn it is).
    /// </summary>
    public bool[] GetDicePointsMovePossibilities(Piece piece, bool group)
    {
        var dice = diceController;
        if (dice is null) return [];
        var possible = DicePointsMovePossibilities(piece, dice.combinations, group);
        var masks = DiceCombinations.GetDiceMasks(dice.dicePoints.Length);
        if (masks.Length != possible.Length) return possible;
        for (int i = 0; i < possible.Length; i++)
            for (int die = 0; die < dice.dicePoints.Length; die++)
                if (DiceCombinations.UsesDie(masks[i], die) && dice.IsDiceUsed(die)) possible[i] = false;
        return possible;
    }

    /// <summary>The distance of a move possibility type that spends single dice or sums of them (types 1 to 7); 0 otherwise.</summary>
    public int GetPointsBasedOnDicePointsMovePossibility(int type)
    {
        var dice = diceController;
        if (dice is null || type < 1) return 0;
        var points = dice.dicePoints;
        var masks = DiceCombinations.GetDiceMasks(points.Length);
        if (type > masks.Length) return 0;
        int sum = 0;
        for (int die = 0; die < points.Length; die++)
            if (DiceCombinations.UsesDie(masks[type - 1], die)) sum += points[die];
        return sum;
    }

    public bool IsAnyMovePossible(IReadOnlyList<int> diceCombinations)
    {
        foreach (var piece in pieces)
        {
            var g = GroupOf(piece);
            foreach (int d in diceCombinations)
                if (CanMovePieceOrGroup(piece, null, d) || (g != null && CanMovePieceOrGroup(g.pieces[0], g, d)) || CowrieFinish(piece))
                    return true;
        }
        return false;
    }

    public bool IsOnlyOnePossibleMove(IReadOnlyList<int> diceCombinations)
    {
        var single = new List<Piece>();
        foreach (var piece in pieces)
        {
            var g = GroupOf(piece);
            int options = 0;
            foreach (int d in diceCombinations)
            {
                if (CanMovePieceOrGroup(piece, null, d)) options++;
                if (g != null && CanMovePieceOrGroup(g.pieces[0], g, d)) options++;
                if (CowrieFinish(piece)) options++;
                if (options >= 2) return false;
            }
            if (options == 1) single.Add(piece);
        }
        if (single.Count == 1) return true;
        // Bringing out any of the pieces at home with a grace is the same move.
        return single.Count > 0 && rolledGrace && single.All(p => p.inStartHouse);
    }

    public List<Piece> GetPossiblePieces()
    {
        var result = new List<Piece>();
        var combos = diceController?.combinations ?? [];
        foreach (var piece in pieces)
            if (combos.Any(d => CanMovePieceOrGroup(piece, null, d))) result.Add(piece);
        foreach (var piece in pieces)
            if (!piece.highlighted && CowrieFinish(piece)) result.Add(piece);
        return result;
    }

    public void MarkPossiblePieces(IReadOnlyList<int> diceCombinations)
    {
        foreach (var piece in pieces)
        {
            if (piece.highlighted) continue;
            var g = GroupOf(piece);
            if (diceCombinations.Any(d => CanMovePieceOrGroup(piece, null, d))) piece.highlighted = true;
            else if (g != null && diceCombinations.Any(d => CanMovePieceOrGroup(g.pieces[0], g, d)))
                foreach (var member in g.pieces) member.highlighted = true;
            if (!piece.highlighted && CowrieFinish(piece)) piece.highlighted = true;
        }
    }

    public void UnmarkPieces()
    {
        foreach (var piece in pieces) piece.highlighted = false;
    }
}
