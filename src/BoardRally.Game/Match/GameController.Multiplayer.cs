using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// The match controller's multiplayer side: seats from the participants, and what happens when a participant
/// or the host leaves. The wire (senders, received throws, moves and passes, loading) is <see cref="MatchLink"/>.
/// </summary>
public sealed partial class GameController
{
    public const float EARLY_GAME_END_TIME = 60f;

    /// <summary>A nearby match (not the simulated one) on the wire: its link, and one pace on every device.</summary>
    private void SetupMatchLink()
    {
        if (simulation || MultiplayerManager.instance?.myParticipant is null) return;
        if (Settings != null) Settings.fastAnimations = false;
        var link = gameObject.GetComponent<MatchLink>() ?? gameObject.AddComponent(new MatchLink { controller = this });
        MatchMessages = link;
    }

    // The others' throws, moves and passes, in the order they came, each for the sender's own seat. The match
    // judges them as it judges this device's own: one it refuses (not that seat's turn, not a legal move, not
    // the time for it) changes nothing.

    public bool MultiplayerSetDice(int seat, int points) => Submit(new ThrowCommand(seat, [points])).accepted;

    public bool MultiplayerMovePiece(int seat, int pieceId, bool group, int movePossibilityType) =>
        Submit(new MoveCommand(seat, pieceId, group, movePossibilityType)).accepted;

    // The message does not say why the turn was handed on; running out of time is always a reason.
    public bool MultiplayerPassTurn(int seat) => Submit(new PassCommand(seat, clockExpired: true)).accepted;

    /// <summary>The seat a participant plays, or null when it plays none here.</summary>
    public Player? SeatOf(MultiplayerParticipant? p) => p is null ? null : GetPlayer(p.playerId) is { isPlaying: true } or { isDisconnected: true } ? players[p.playerId] : null;

    /// <summary>Seats whose participant left and that leave the board when their turn comes.</summary>
    private readonly HashSet<int> departedSeats = new();

    /// <summary>
    /// A participant left during the match. The match ends when fewer than two would still play. Otherwise its
    /// seat leaves the board at once when it is on turn, else when its turn comes: every device then takes it
    /// off at the same point of the match, however late it heard of the departure (until then nobody can
    /// have moved past that point, since the turn waited for the seat that left).
    /// </summary>
    public void HandleParticipantDisconnected(string participantId, string participantNickname)
    {
        if (State == GameManager.GameState.Ended) return;
        var seat = SeatOf(MultiplayerManager.instance?.GetParticipant(participantId));
        if (seat is null || seat.isDisconnected || !departedSeats.Add(seat.id)) return;
        if (playingPlayers.Count(p => !departedSeats.Contains(p.id)) < 2)
        {
            foreach (int id in departedSeats) players[id].SetDisconnected();
            departedSeats.Clear();
            EndAfterDeparture();
            return;
        }
        TakeDepartedSeatOffTurn();
    }

    /// <summary>A departed seat on turn leaves the board, and the turn moves on (after every command, and on a departure).</summary>
    public void TakeDepartedSeatOffTurn()
    {
        while (State != GameManager.GameState.Ended && currentPlayer is { } seat && departedSeats.Remove(seat.id))
            if (!Submit(new LeaveCommand(seat.id)).accepted) seat.SetDisconnected();
    }

    /// <summary>The host left: the match ends on every client, however many still play.</summary>
    public void HandleHostDisconnected(string participantId, string participantNickname)
    {
        if (State == GameManager.GameState.Ended) return;
        if (Manager != null) Manager.gameState = GameManager.GameState.Ended;
        ignoreInput = true;
        var seat = SeatOf(MultiplayerManager.instance?.GetParticipant(participantId));
        if (seat is null) return;
        seat.isPlaying = false;
        seat.SetDisconnected();
        EndAfterDeparture();
    }

    private void EndAfterDeparture()
    {
        StopAllSteps();
        if (Manager != null) Manager.gameState = GameManager.GameState.Ended;
        roundTimer.Stop();
        ignoreInput = true;
        throwEnabled = moveEnabled = aiThrowEnabled = aiMoveEnabled = false;
        participantDisconnected = true;
        var gm = Manager;
        bool winCounted = false;
        if (gameElapsedTime < EARLY_GAME_END_TIME && finishedPlayersCount == 0)
        {
            HandleEarlyGameEnd();
        }
        else
        {
            if (finishedPlayersCount == 0 && gm != null) gm.wonBecauseParticipantDisconnected = true;
            if (!myPlayerFinishedProcessed)
            {
                // The results show the place this device is paid for.
                if (GetPlayer(MyParticipantSeat) is { finished: false } me)
                {
                    me.SetFinished(finishedPlayersCount + 1, finishedPlayersCount < playersMedal.Length ? playersMedal[finishedPlayersCount] : null);
                    finishedPlayersCount++;
                }
                ProcessMyPlayerFinished(finishedPlayersCount);
                winCounted = myPlayerFinishedAs == 1;
            }
        }
        Analytics.LogLevelEnd(LevelName(MultiplayerLevelMode), 0);
        if (gm != null)
        {
            gm.multiplayerGamesEarlyFinished++;
            // A first place was counted as a win when it was processed; the win is counted once.
            if (!winCounted) gm.multiplayerGamesWin++;
        }
        ShowGameResultsDialog();
        PlaySound(AUDIO_PLAYER_WIN);
    }

    /// <summary>The match ended within its first minute: the stake comes back, with a little experience for the trouble.</summary>
    public void HandleEarlyGameEnd()
    {
        earlyGameEnd = true;
        var gm = Manager;
        if (gm is null) return;
        gm.multiplayerEarlyGameEnd = true;
        if (gm.coinsToGive > 0)
        {
            gm.EarnCoins(gm.coinsToGive, GameManager.COIN_ACTION_STAKE_RETURNED);
            Analytics.LogEarnVirtualCurrency("coins", gm.coinsToGive);
        }
        gm.AddPlayerXp(RoundHalfEven(GameManager.gameXp[^1] * 1.5));
    }

    /// <summary>The first part of a multiplayer match's level name: the technology's name.</summary>
    private static string MultiplayerLevelMode => MultiplayerManager.instance?.technology.ToString() ?? "multiplayer";
}
