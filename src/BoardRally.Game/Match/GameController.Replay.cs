using BoardRally.Engine.Storage;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// What replays and undo need of the match: whether this match is a replay, and putting the scene into a
/// position the rules model holds (a step back, an undone move) the way a saved match is resumed.
/// </summary>
public sealed partial class GameController
{
    /// <summary>The match plays a recorded one: it pays nothing, counts nothing and is not saved.</summary>
    public bool IsReplay => Replays.ReplayLauncher.IsWatching;

    /// <summary>A match on this computer alone (not nearby, not the quick match's invented opponent, not a replay).</summary>
    public bool IsLocalMatch => !IsMultiplayer && !simulation && !IsReplay;

    /// <summary>Whether a computer played the seat (in a replay every seat is played by the record: the record says who did).</summary>
    public bool PlayedByComputer(Player seat) =>
        Replays.ReplayLauncher.Watching is { } replay
            ? replay.record.Seats.Any(s => s.Seat == seat.id && s.Player == Replays.SeatRecord.COMPUTER)
            : seat.isAI;

    /// <summary>The pause after a throw that passed the turn is running: the next seat throws once it is over.</summary>
    public bool betweenTurns { get; private set; }

    /// <summary>
    /// Puts the scene where <paramref name="position"/> stands (made by playing commands on a fresh model) and
    /// makes it the match's model: every seat's pieces, groups and finish, the seat on turn with its dice (the
    /// <paramref name="thrown"/> values and the dice the position has spent), the bonus-throw counters, and
    /// whether the seat is to throw or to move. The match then waits for that seat as it would have.
    /// </summary>
    public void RestorePosition(BoardRally.Rules.Match position, int[]? thrown)
    {
        AIController.Instance?.StopAllSteps();
        StopAllSteps();
        StopPossiblePiecesAnimation();
        throwEnabled = moveEnabled = aiThrowEnabled = aiMoveEnabled = betweenTurns = false;
        if (currentPlayer is { } was)
        {
            was.CancelHighlight();
            was.diceController?.Hide();
        }
        // A finished match goes on again from an earlier position.
        if (Manager is { } gm) gm.gameState = GameManager.GameState.Running;
        resultsShown = false;
        ignoreInput = false;

        // Through the seat records, as a saved match comes back: off the fields first, so no field counts a piece twice.
        var store = new MemoryKeyValueStore();
        var seats = players.Where(p => p.isPlaying).ToList();
        foreach (var seat in seats)
        {
            foreach (var piece in seat.pieces)
            {
                if (!piece.shownAtHome) PieceMovedFromPosition(piece);
                piece.StopAllSteps();
            }
            seat.UnmarkPieces();
            var state = position.seats[seat.id];
            seat.Save(store);
            store.SetInt(Player.SAVED_GAME_PREFIX + seat.id + "_finished", state.finished ? 1 : 0);
            store.SetInt(Player.SAVED_GAME_PREFIX + seat.id + "_finished_as", state.finished ? state.finishedAs : 0);
            for (int k = 0; k < seat.pieces.Length && k < state.pieces.Length; k++)
            {
                var p = state.pieces[k];
                string key = Player.SAVED_GAME_PREFIX + seat.id + "_piece_" + k;
                store.SetInt(key + "_moved", p.moved);
                store.SetInt(key + "_captured_opponent_piece", p.capturedOpponentPiece ? 1 : 0);
                store.SetInt(key + "_group_id", p.group?.id ?? 0);
            }
            seat.Load(store);
            if (seat.medal != null)
            {
                if (seat.finished && seat.finishedAs - 1 < playersMedal.Length) seat.medal.sprite = playersMedal[seat.finishedAs - 1];
                seat.medal.visible = seat.finished && seat.finishedAs <= 3;
            }
        }
        foreach (var seat in seats)
            foreach (var piece in seat.pieces)
                CheckForMorePiecesOnField(piece);
        finishedPlayersCount = position.finishedPlayersCount;
        match = position;
        position.recordEvents = commandWatch != null;

        currentPlayer = GetPlayer(position.current);
        if (currentPlayer is not { diceController: { } dice } turn || position.phase == MatchPhase.Ended)
        {
            ignoreInput = true;
            return;
        }
        turn.Highlight();
        if (position.phase == MatchPhase.Move && thrown != null && position.roll is { } roll)
        {
            dice.SetPoints(thrown);
            for (int i = 0; i < dice.numberOfDices; i++)
                if ((roll.spentDice & (1 << i)) != 0) dice.SetUsedDice(i);
            if (turn.isAI)
            {
                aiMoveEnabled = true;
                AIController.Instance?.AI();
            }
            else
            {
                moveEnabled = true;
                turn.MarkPossiblePieces(RemainingAmounts(position));
                StartPossiblePiecesAnimation();
            }
        }
        else if (turn.isAI)
        {
            aiThrowEnabled = true;
            AIController.Instance?.AI(true);
        }
        else
        {
            throwEnabled = true;
            dice.Show();
        }
        UpdatePassTurnButton();
    }
}
