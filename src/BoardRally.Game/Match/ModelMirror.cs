using System.Text;
using BoardRally.Game.Dice;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Plays every throw, move and pass of a scene match again on the rules model and compares the two after
/// each: pieces, groups, finishes, whose turn it is, what the match waits for and the spent dice. The first
/// difference is kept. It shows that the model holds the same rules as the scene.
/// </summary>
public sealed class ModelMirror
{
    private readonly GameController scene;
    public BoardRally.Rules.Match? model;
    public string? disagreement;
    public int commands;

    /// <summary>Whether every command is followed by a comparison (the check); without, the model is only kept in step.</summary>
    private readonly bool compare;

    public ModelMirror(GameController scene, bool compare = true)
    {
        this.scene = scene;
        this.compare = compare;
        scene.throwWatch += OnThrow;
        scene.moveWatch += OnMove;
        scene.passWatch += OnPass;
    }

    /// <summary>Plays one computer match through the scene with a mirror attached; the first difference, or null, and the commands compared.</summary>
    public static (string? disagreement, int commands) PlayAndCompare(int boardType, int players, int seed, Action<GameSettings>? configure = null)
    {
        var match = MatchSimulation.Prepare(boardType, players, seed, configure);
        var mirror = new ModelMirror(match.controller);
        for (int frames = 0; frames < MatchSimulation.DEFAULT_FRAME_LIMIT && match.manager.gameState != App.GameManager.GameState.Ended
             && mirror.disagreement is null; frames++)
            match.host.StepFastForward();
        MatchSimulation.Leave(match.world);
        if (mirror.disagreement is null && mirror.model?.phase != MatchPhase.Ended) mirror.disagreement = "the model's match did not end with the scene's";
        return (mirror.disagreement, mirror.commands);
    }

    /// <summary>The scene board as the rules model sees it.</summary>
    public static BoardDefinition Definition(Board b, IReadOnlyList<Player> players) => new()
    {
        boardType = b.type,
        seats = players.Count,
        fieldsCount = b.fieldsCount,
        safeFieldsCount = b.safeFieldsCount,
        finishFieldsCount = b.finishFieldsCount,
        isCommonFinish = b.isCommonFinish,
        containsStartFields = b.containsStartFields,
        containsSafeFields = b.containsSafeFields,
        movesToFinishField = b.movesToFinishField,
        movesToSafeField = b.movesToSafeField,
        maxMoves = b.maxMoves,
        castleFields = b.castleFields.ToArray(),
        clockwise = b.movementDirection == Board.MovementDirection.Clockwise,
        firstFieldNumbers = players.Select(p => p.firstFieldNumber).ToArray(),
        pieceNeedsCaptureToGoHome = b.pieceNeedsCaptureToGoHome,
        pieceCanGoMultipleTimes = b.pieceCanGoMultipleTimes,
        piecesStartOutsideHome = b.piecesStartsOutsideHome,
        canMoveWithGroup = b.canMoveWithGroup,
        allPiecesNeedsToBeOutOfHome = b.allPiecesNeedsToBeOutOfHome,
    };

    private void Begin()
    {
        var dice = scene.players.First(p => p.isPlaying).diceController!;
        int count = dice is CowriesController c ? c.numberOfCowries : dice.numberOfDices;
        // Nothing reads the model's events here: the scene shows its own.
        model = new BoardRally.Rules.Match(Definition(scene.board, scene.players), scene.board.houseRules, dice.diceType, count,
            scene.players.Where(p => p.isPlaying).Select(p => p.id)) { recordEvents = false };
        if (Expect(model.Start()) is { } refusal) disagreement ??= $"start: the model refused ({refusal})";
    }

    private void OnThrow(Player seat, int[] values)
    {
        if (disagreement != null) return;
        if (model is null) Begin();
        var raw = seat.diceController is CowriesController c ? c.facingUp : values;
        if (Expect(model!.Throw(seat.id, raw)) is { } refusal) disagreement ??= $"throw {string.Join("+", raw)} by seat {seat.id}: the model refused ({refusal})";
        if (compare) Compare($"after throw {string.Join("+", raw)} by seat {seat.id}");
    }

    private void OnMove(Piece piece, bool group, int type, bool moved)
    {
        if (disagreement != null || model is null) return;
        var result = model.Move(piece.playerId, piece.id, group, type);
        commands++;
        if (result.accepted != moved)
        {
            disagreement = $"move of piece {piece.playerId}.{piece.id} group {group} type {type}: scene {(moved ? "made it" : "refused")}, model {result.refusal}";
            return;
        }
        if (compare) Compare($"after move of piece {piece.playerId}.{piece.id} type {type}");
    }

    private void OnPass(Player seat)
    {
        if (disagreement != null || model is null) return;
        if (Expect(model.Pass(seat.id, clockExpired: true)) is { } refusal) disagreement ??= $"pass by seat {seat.id}: the model refused ({refusal})";
        Compare("after pass");
    }

    /// <summary>Counts the command; why the model refused it, or null when it took it.</summary>
    private MoveRefusal? Expect(CommandResult result)
    {
        commands++;
        return result.accepted ? null : result.refusal;
    }

    public void Compare(string when)
    {
        if (!compare || model is null || disagreement != null) return;
        var text = Describe();
        var expected = DescribeScene();
        if (text != expected) disagreement = $"{when}:\nscene {expected}\nmodel {text}";
    }

    /// <summary>
    /// Takes the scene's position into the model as it stands (after a resumed match, pieces put in place by
    /// hand, or a throw the model did not see), and follows the scene from there. True when the model then holds it.
    /// </summary>
    public bool Resync()
    {
        var c = scene;
        if (c.currentPlayer is not { } seat || seat.diceController is not { } dice || App.GameManager.instance?.gameState == App.GameManager.GameState.Ended)
            return false;
        int count = dice is CowriesController cw ? cw.numberOfCowries : dice.numberOfDices;
        if (model is null || model.diceKind != dice.diceType || model.board.allPiecesNeedsToBeOutOfHome != c.board.allPiecesNeedsToBeOutOfHome || model.numberOfDice != count || model.rules != c.board.houseRules)
            model = new BoardRally.Rules.Match(Definition(c.board, c.players), c.board.houseRules, dice.diceType, count,
                c.players.Where(p => p.isPlaying).Select(p => p.id)) { recordEvents = false };
        bool move = (c.moveEnabled || c.aiMoveEnabled) && !(c.throwEnabled || c.aiThrowEnabled);
        int spent = 0;
        for (int i = 0; i < dice.numberOfDices; i++)
            if (dice.IsDiceUsed(i)) spent |= 1 << i;
        int[]? values = move ? dice is CowriesController shells ? shells.facingUp : dice.dicePoints : null;
        bool restored = model.Restore(seat.id, move ? MatchPhase.Move : MatchPhase.Throw, values, spent,
            c.players.Select(p => (p.isPlaying, p.finished, p.finishedAs)).ToList(),
            (s, k) => c.players[s].pieces is { Length: SeatState.PIECES_COUNT } pieces
                ? new BoardRally.Rules.Match.PiecePosition(pieces[k].moved, pieces[k].capturedOpponentPiece, pieces[k].group?.id ?? 0)
                : default,
            c.diceAnotherTurn, c.diceAnotherTurnInRow, c.diceThrowAttempt, c.pieceCaptureAnotherTurn);
        if (!restored) return false;
        disagreement = null;
        return InSync();
    }

    /// <summary>
    /// The model holds the scene's position now: the seat on turn waits for a move on both, with the same
    /// spent dice, and every piece stands where the scene's does with the same group and capture. A match
    /// whose pieces were put in place by other means (a resumed match, a peer's throw) is not in step.
    /// </summary>
    public bool InSync()
    {
        var m = model;
        var c = scene;
        if (m is null || disagreement != null || m.phase != MatchPhase.Move || c.currentPlayer is not { } seat || m.current != seat.id) return false;
        var dice = seat.diceController;
        if (dice is null || m.roll is not { } roll || roll.numberOfDice != (dice is CowriesController ? 1 : dice.numberOfDices)) return false;
        for (int i = 0; i < roll.numberOfDice; i++)
            if (roll.IsDiceUsed(i) != dice.IsDiceUsed(i)) return false;
        if (m.seats.Length != c.players.Length) return false;
        for (int s = 0; s < m.seats.Length; s++)
        {
            var a = m.seats[s];
            var b = c.players[s];
            if (a.isPlaying != b.isPlaying || a.finished != b.finished) return false;
            // A seat that does not play has no pieces on the scene.
            if (b.pieces.Length != SeatState.PIECES_COUNT)
            {
                if (a.isPlaying) return false;
                continue;
            }
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var x = a.pieces[k];
                var y = b.pieces[k];
                if (x.moved != y.moved || x.position != y.position || x.capturedOpponentPiece != y.capturedOpponentPiece
                    || (x.group?.id ?? 0) != (y.group?.id ?? 0)) return false;
            }
        }
        return true;
    }

    private string Describe()
    {
        var m = model!;
        var b = new StringBuilder();
        bool ended = m.phase == MatchPhase.Ended;
        b.Append(ended ? "ended" : m.phase == MatchPhase.Move ? $"turn {m.current} move spent {m.roll!.spentDice}" : $"turn {m.current} throw");
        foreach (var s in m.seats)
        {
            if (!s.isPlaying && !s.finished) continue;
            b.Append($" | {s.id}:{s.finished}:{s.finishedAs}");
            foreach (var p in s.pieces) b.Append($" {p.moved}/{p.position}/{p.inFinishHouse}/{p.capturedOpponentPiece}/{p.group?.id ?? 0}");
        }
        return b.ToString();
    }

    private string DescribeScene()
    {
        var c = scene;
        var b = new StringBuilder();
        bool ended = App.GameManager.instance?.gameState == App.GameManager.GameState.Ended;
        var dice = c.currentPlayer?.diceController;
        int spent = 0;
        if (dice != null)
            for (int i = 0; i < dice.numberOfDices; i++)
                if (dice.IsDiceUsed(i)) spent |= 1 << i;
        bool move = c.moveEnabled || c.aiMoveEnabled;
        bool throwing = c.throwEnabled || c.aiThrowEnabled;
        b.Append(ended ? "ended" : move && !throwing ? $"turn {c.currentPlayer?.id} move spent {spent}" : $"turn {c.currentPlayer?.id} throw");
        foreach (var s in c.players)
        {
            if (!s.isPlaying && !s.finished) continue;
            b.Append($" | {s.id}:{s.finished}:{s.finishedAs}");
            foreach (var p in s.pieces) b.Append($" {p.moved}/{p.position}/{p.inFinishHouse}/{p.capturedOpponentPiece}/{p.group?.id ?? 0}");
        }
        return b.ToString();
    }
}
