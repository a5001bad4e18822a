using System.Text;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Keeps the scene's rules model (<see cref="GameController.match"/>) holding the scene's turn: it tells
/// whether the two wait for the same thing (the seat on turn, a throw or a move with the same spent dice, the
/// bonus counters, who plays) and takes the scene's turn into the model when they do not (a
/// position laid out by hand). The pieces are the model's already. As a check (<c>compare</c>) it compares what
/// the scene shows with the model after every command and keeps the first difference: the turn, and every
/// piece's step count, field and place on the screen.
/// </summary>
public sealed class ModelMirror
{
    private readonly GameController scene;
    public BoardRally.Rules.Match? model => scene.match;
    public string? disagreement;
    public int commands;
    /// <summary>Times the model took the scene's position in.</summary>
    public int resyncs;

    /// <summary>Whether every command is followed by a comparison (the check).</summary>
    private readonly bool compare;

    public ModelMirror(GameController scene, bool compare = true)
    {
        this.scene = scene;
        this.compare = compare;
        if (!compare) return;
        scene.commandWatch += OnCommand;
        scene.disagreementWatch += c => disagreement ??= $"{Name(c)}: the model took it, the scene could not carry it out";
    }

    private void OnCommand(MatchCommand command, CommandResult _)
    {
        commands++;
        Compare("after " + Name(command));
    }

    private static string Name(MatchCommand c) => c switch
    {
        ThrowCommand t => $"throw {string.Join("+", t.values)} by seat {t.seat}",
        MoveCommand m => $"move of piece {m.seat}.{m.piece} group {m.group} type {m.movePossibilityType}",
        PassCommand p => $"pass by seat {p.seat}",
        _ => $"{c.GetType().Name} by seat {c.seat}",
    };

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
    public static BoardDefinition Definition(Board b, IReadOnlyList<Player> players) =>
        BoardModel.Definition(b, players.Select(p => p.firstFieldNumber).ToArray());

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
        var model = c.match;
        if (model is null || !SameSetup(model, dice)) model = c.NewModel();
        if (model is null) return false;
        var phase = ScenePhase();
        if (phase is null) return false;
        bool move = phase == MatchPhase.Move;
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
        c.match = model;
        resyncs++;
        return InStep();
    }

    /// <summary>The model plays with the scene's dice, house rules, board flags and seats.</summary>
    private bool SameSetup(BoardRally.Rules.Match model, IDiceController dice)
    {
        var c = scene;
        int count = dice is CowriesController cw ? cw.numberOfCowries : dice.numberOfDices;
        return model.diceKind == dice.diceType && model.numberOfDice == count && model.rules == c.board.houseRules
            && model.board.allPiecesNeedsToBeOutOfHome == c.board.allPiecesNeedsToBeOutOfHome && model.seats.Length == c.players.Length;
    }

    /// <summary>What the scene waits for: a throw, a move, or (between the two, while a move is shown) null.</summary>
    private MatchPhase? ScenePhase()
    {
        var c = scene;
        if (c.throwEnabled || c.aiThrowEnabled) return MatchPhase.Throw;
        if (c.moveEnabled || c.aiMoveEnabled) return MatchPhase.Move;
        return null;
    }

    /// <summary>The model holds the scene's position and the seat on turn is to move on both (the computer player decides on it then).</summary>
    public bool InSync() => model?.phase == MatchPhase.Move && InStep();

    /// <summary>
    /// The model waits for what the scene waits for: the same seat on turn waiting for the same thing (a throw,
    /// or a move with the same spent dice), the same bonus counters, the same seats playing.
    /// Between a move and its landing the scene waits for neither; the model's own turn counts then.
    /// </summary>
    public bool InStep()
    {
        var m = model;
        var c = scene;
        if (m is null || c.currentPlayer is not { } seat) return false;
        if (seat.diceController is { } d && !SameSetup(m, d)) return false;
        if (ScenePhase() is { } phase && (m.phase != phase || m.current != seat.id)) return false;
        if (m.phase is not (MatchPhase.Throw or MatchPhase.Move)) return m.phase == MatchPhase.Ended;
        if (m.diceAnotherTurn != c.diceAnotherTurn || m.diceAnotherTurnInRow != c.diceAnotherTurnInRow
            || m.diceThrowAttempt != c.diceThrowAttempt || m.pieceCaptureAnotherTurn != c.pieceCaptureAnotherTurn) return false;
        var dice = seat.diceController;
        if (m.phase == MatchPhase.Move)
        {
            if (dice is null || m.roll is not { } roll || roll.numberOfDice != (dice is CowriesController ? 1 : dice.numberOfDices)) return false;
            for (int i = 0; i < roll.numberOfDice; i++)
                if (roll.IsDiceUsed(i) != dice.IsDiceUsed(i)) return false;
        }
        if (m.seats.Length != c.players.Length) return false;
        for (int s = 0; s < m.seats.Length; s++)
        {
            var a = m.seats[s];
            var b = c.players[s];
            if (a.isPlaying != b.isPlaying) return false;
        }
        return true;
    }

    /// <summary>The model's turn and pieces (step count and track field of each).</summary>
    public string Describe()
    {
        var m = model!;
        var b = new StringBuilder();
        bool ended = m.phase == MatchPhase.Ended;
        b.Append(ended ? "ended" : m.phase == MatchPhase.Move ? $"turn {m.current} move spent {m.roll!.spentDice}" : $"turn {m.current} throw");
        foreach (var s in m.seats)
        {
            if (!s.isPlaying && !s.finished) continue;
            b.Append($" | {s.id}:{s.finished}:{s.finishedAs}");
            foreach (var p in s.pieces) b.Append($" {p.moved}/{p.position}");
        }
        return b.ToString();
    }

    /// <summary>
    /// What the scene shows, in the same words: its turn, the seats' places it shows, and for every piece the step
    /// count and field it stands on on the screen, marked when the place it is drawn at (or moving to) is not that field.
    /// </summary>
    public string DescribeScene()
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
            // The place as the screen shows it: none until the seat's finish is shown.
            b.Append($" | {s.id}:{s.placed}:{(s.placed ? s.finishedAs : 0)}");
            foreach (var p in s.pieces)
            {
                b.Append($" {p.shownMoved}/{p.shownPosition}");
                if (System.Numerics.Vector3.Distance(p.worldPosition, s.CalculatePiecePosition(p, p.shownMoved)) > 1e-3f) b.Append("@off");
            }
        }
        return b.ToString();
    }
}
