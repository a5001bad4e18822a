using System.Numerics;
using BoardRally.Rules;

namespace BoardRally.Game.Rules;

/// <summary>Whether a piece or a group may move by a distance, and the move itself.</summary>
public sealed partial class Player
{
    /// <summary>The match this seat plays in; without one, the board's own model holds the pieces.</summary>
    public IMatchRules? match;

    /// <summary>The roll on turn lets a piece enter: the model's roll while this seat is on turn in it, else what the seat's dice show.</summary>
    private bool isGraceRoll => TurnRoll() is { } r ? r.isGrace : diceController?.isGrace == true;

    /// <summary>The model's roll while this seat is on turn with one (null on a board without a match, or on another seat's turn).</summary>
    private BoardRally.Rules.Roll? TurnRoll() => RulesModel() is { roll: { } r } m && m.current == id ? r : null;

    /// <summary>
    /// The model that judges this seat's moves: the match's (as the scene shows it), or the one the pieces are in.
    /// </summary>
    private BoardRally.Rules.Match? RulesModel() => match?.rulesModel ?? PositionModel();

    /// <summary>
    /// The piece leaves its start house on a grace while entering needs one: the move is one step (type −1),
    /// whatever the dice show.
    /// </summary>
    public bool IsGraceEntry(Piece piece) => RulesModel() is { } m && (uint)id < (uint)m.seats.Length
        && m.IsGraceEntry(m.seats[id], m.seats[id].pieces[piece.id], isGraceRoll);

    public bool CanMovePieceOrGroup(Piece piece, PiecesGroup? group, int distance) => GetMoveRefusal(piece, group, distance) == MoveRefusal.None;

    /// <summary>Why the piece (or its group) may not move by the distance; <see cref="MoveRefusal.None"/> when it may.</summary>
    public MoveRefusal GetMoveRefusal(Piece piece, PiecesGroup? group, int distance)
    {
        if (RulesModel() is not { } model || (uint)id >= (uint)model.seats.Length) return MoveRefusal.Fault;
        var s = model.seats[id];
        var g = group is null ? null : group.id >= 1 && group.id <= s.groups.Length ? s.groups[group.id - 1] : null;
        if (group != null && g is null) return MoveRefusal.Fault;
        var refusal = model.GetMoveRefusal(s, s.pieces[piece.id], g, distance, isGraceRoll);
        if (refusal == MoveRefusal.Fault && g is { piecesCount: 0 }) Fault("piece_in_group_but_group_is_empty");
        return refusal;
    }

    public bool MovePieceIfPossible(Piece piece, int distance)
    {
        if (CanMovePieceOrGroup(piece, null, distance))
        {
            MovePiece(piece, distance);
            return true;
        }
        Fault("piece_cannot_move");
        return false;
    }

    public bool MoveGroupIfPossible(PiecesGroup? group, int distance)
    {
        if (group is null)
        {
            Fault("group_move_piece_is_not_in_group");
            return false;
        }
        if (group.piecesCount == 0)
        {
            Fault("group_move_no_pieces");
            return false;
        }
        if (CanMovePieceOrGroup(group.pieces[0], group, distance))
        {
            MoveGroup(group, distance);
            return true;
        }
        Fault("group_cannot_move");
        return false;
    }

    private float StepTime => match?.fastAnimations == true ? IPieceHost.FAST_PIECE_MOVE_DURATION : IPieceHost.PIECE_MOVE_DURATION;

    /// <summary>Moves the piece by the distance in the model, judging nothing (a board without a match), and shows it.</summary>
    public void MovePiece(Piece piece, int distance)
    {
        var model = PositionModel();
        model?.RemoveFromGroup(id, piece.id);
        model?.AdvancePiece(id, piece.id, distance);
        if (model?.GroupOnField(id, piece.id) == false) Fault("check_pieces_group_is_null");
        ShowPieceMove(piece);
    }

    /// <summary>Moves the group by the distance in the model, judging nothing (a board without a match), and shows it.</summary>
    public void MoveGroup(PiecesGroup group, int distance)
    {
        var members = group.pieces.ToArray();
        var model = PositionModel();
        foreach (var m in members) model?.AdvancePiece(id, m.id, distance);
        model?.JoinOnField(id, group.id);
        ShowGroupMove(members);
    }

    // The path of the move being shown; a piece keeps its own copy of the fields it steps over.
    private readonly List<Vector3> mShownPath = new();

    /// <summary>Shows the single piece's move the model made, and has the match follow it up once it lands.</summary>
    public void ShowPieceMove(Piece piece)
    {
        var path = GetMovePositions(piece, piece.moved - piece.shownMoved, mShownPath);
        piece.ShowMove(path, true);
        float delay = StepTime * (path.Count + 1);
        match?.ReturnOpponentPieceIfValid(piece, delay);
        match?.HandlePieceMoveDone(piece, delay);
    }

    /// <summary>Shows the group's move the model made (the members that moved, in the group's order).</summary>
    public void ShowGroupMove(IReadOnlyList<Piece> members)
    {
        int lastPath = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var path = GetMovePositions(members[i], members[i].moved - members[i].shownMoved, mShownPath);
            lastPath = path.Count;
            members[i].ShowMove(path, i == 0);
        }
        float delay = StepTime * (lastPath + 1);
        if (members.Count == 0) return;
        match?.ReturnOpponentPieceIfValid(members[0], delay);
        match?.HandlePieceMoveDone(members[0], delay);
    }

    /// <summary>Shows a piece the model sent home.</summary>
    public void ReturnPiece(Piece piece, float delay, bool sound) => piece.ShowReturn(delay, sound);

    private void Fault(string code) => RuleFaults.Report(World, RuleFaults.PLAYER, code);
}
