using System.Text;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Puts the scene's rules model (<see cref="GameController.match"/>) and what the screen shows of it in the same
/// words: the seat shown on turn, whether it is offered a throw or a move, the dice shown spent, the places shown,
/// and every piece's step count, field and place on the screen. As a check (<c>compare</c>) it compares the two
/// after every command and keeps the first difference.
/// </summary>
public sealed class ModelMirror
{
    private readonly GameController scene;
    public BoardRally.Rules.Match? model => scene.match;
    public string? disagreement;
    public int commands;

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

    /// <summary>Where the screen and the model differ now (null when they agree), in the words of <see cref="Compare"/>.</summary>
    public string? Difference()
    {
        if (model is null) return "no model";
        var text = Describe();
        var expected = DescribeScene();
        return text == expected ? null : $"scene {expected}\nmodel {text}";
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
