using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// The one way into the match: every throw, move, pass and departure, whoever gives it (a click or key, the
/// computer player, a peer, a replay), is a command. The rules model decides first; a refused command changes
/// nothing here, an accepted one is carried out and animated by the scene.
/// </summary>
public sealed partial class GameController
{
    /// <summary>The match on the rules model; built when the match starts (and again when a saved match resumes).</summary>
    public BoardRally.Rules.Match? match;

    /// <summary>Sees every accepted command with what it made happen, after the scene has carried it out.</summary>
    public Action<MatchCommand, CommandResult>? commandWatch;

    /// <summary>Hears when the scene could not carry out a command the model had accepted (never expected).</summary>
    internal Action<MatchCommand>? disagreementWatch;

    /// <summary>
    /// Gives the match one command. A throw from elsewhere (a peer, a replay) shows its values on the seat's
    /// dice; a local throw rolls the dice first (<see cref="ThrowDice"/>). Returns the model's answer.
    /// </summary>
    public CommandResult Submit(MatchCommand command) => Decide(command, diceRolled: false, HeldModel());

    /// <summary>Throws these values for the seat on turn (a peer's throw, a replay).</summary>
    public CommandResult SubmitThrow(int seat, params int[] values) => Submit(new ThrowCommand(seat, values));

    /// <param name="model">The match's model as it was when the command was given (null: none, or the rules cannot hold its position).</param>
    private CommandResult Decide(MatchCommand command, bool diceRolled, BoardRally.Rules.Match? model)
    {
        if (model is null)
        {
            // Pieces put where the rules cannot hold them: nothing is judged on such a position.
            if (currentPlayer != null && State is not (GameManager.GameState.Ended or GameManager.GameState.Quiting))
                Analytics.LogError("game_controller", "model_cannot_hold_position");
            return Refuse(command, MoveRefusal.NotNow);
        }
        model.recordEvents = commandWatch != null;
        var result = model.Apply(command);
        if (!result.accepted) return Refuse(command, result.refusal);
        if (!Carry(command, diceRolled))
        {
            // The model took a command the scene could not show (never expected): report it. The model holds
            // the match; the pieces read it.
            Analytics.LogError("game_controller", "model_scene_disagree");
            disagreementWatch?.Invoke(command);
            return Refuse(command, MoveRefusal.Fault);
        }
        commandWatch?.Invoke(command, result);
        return result;
    }

    private bool Carry(MatchCommand command, bool diceRolled)
    {
        switch (command)
        {
            case ThrowCommand t:
                CarryOutThrow(t, diceRolled);
                return true;
            case MoveCommand m:
                return GetPlayer(m.seat)?.pieces is { } pieces && m.piece >= 0 && m.piece < pieces.Length
                    && CarryOutMove(pieces[m.piece], m.group, m.movePossibilityType);
            case PassCommand:
                CarryOutPass();
                return true;
            case LeaveCommand l:
                CarryOutLeave(l.seat);
                return true;
            default:
                return false;
        }
    }

    private CommandResult Refuse(MatchCommand command, MoveRefusal refusal)
    {
        LogRefusal(command, refusal);
        return CommandResult.Refused(refusal);
    }

    private void LogRefusal(MatchCommand command, MoveRefusal refusal)
    {
        if (logThrows) World.Log.Info($"command refused: {command.GetType().Name} by seat {command.seat}: {refusal}");
    }

    /// <summary>Why the seat may not throw now on the model (null: the rules cannot hold the position); None when it may.</summary>
    private static MoveRefusal ThrowRefusal(BoardRally.Rules.Match? model, int seat)
    {
        if (model is null) return MoveRefusal.NotNow;
        if (model.phase != MatchPhase.Throw) return MoveRefusal.NotNow;
        return model.current == seat ? MoveRefusal.None : MoveRefusal.NotYourTurn;
    }

    /// <summary>What a throw command carries for what the dice show: the values, or for cowries one flag per shell.</summary>
    public static int[] ThrowValues(IDiceController dice) => dice is CowriesController c ? c.facingUp : dice.dicePoints.AsSpan().ToArray();

    /// <summary>The seat leaves the match: it is taken off the board, and the turn or the match moves on.</summary>
    private void CarryOutLeave(int seatId)
    {
        var seat = GetPlayer(seatId)!;
        bool wasOnTurn = currentPlayer == seat;
        if (wasOnTurn)
        {
            StopPossiblePiecesAnimation();
            seat.CancelHighlight();
            if (!seat.isAI) seat.UnmarkPieces();
        }
        seat.SetDisconnected();
        var left = unplacedPlayers;
        if (left.Count <= 1)
        {
            foreach (var last in left)
            {
                last.SetFinished(finishedPlayersCount + 1, finishedPlayersCount < playersMedal.Length ? playersMedal[finishedPlayersCount] : null);
                if (!myPlayerFinishedProcessed && IsLocalSeat(last)) ProcessMyPlayerFinished(last.finishedAs);
            }
            EndGame();
            return;
        }
        if (!wasOnTurn) return;
        throwEnabled = moveEnabled = aiThrowEnabled = aiMoveEnabled = false;
        NextPlayer();
        if (isMyPlayerTurn) Dice?.Show();
        else if (currentPlayer?.isAI == true) AIController.Instance?.AI(true);
    }

    /// <summary>
    /// The match's model, when the rules can hold its position; null before the match starts and when pieces
    /// were put by hand where no piece can stand.
    /// </summary>
    internal BoardRally.Rules.Match? HeldModel() => match is { } m && m.HoldsPosition() ? m : null;

    BoardRally.Rules.Match? IMatchRules.positionModel => match;

    BoardRally.Rules.Match? IMatchRules.rulesModel => HeldModel();

    /// <summary>This model holds the match from now on (a resumed saved match).</summary>
    internal void TakeModel(BoardRally.Rules.Match model) => match = model;

    /// <summary>A new model for this scene's board, seats and dice, started (the first seat on turn to throw).</summary>
    internal BoardRally.Rules.Match? NewModel()
    {
        var dice = players.FirstOrDefault(p => p.isPlaying)?.diceController;
        if (dice is null) return null;
        int count = dice is CowriesController c ? c.numberOfCowries : dice.numberOfDices;
        return new BoardRally.Rules.Match(ModelMirror.Definition(board, players), board.houseRules, dice.diceType, count,
            players.Where(p => p.isPlaying).Select(p => p.id)) { recordEvents = commandWatch != null };
    }
}
