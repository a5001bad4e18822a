using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// The match controller's multiplayer side: seats from the participants, and what happens when a participant
/// or the host leaves. The wire (senders, received throws, moves and passes, loading) is <see cref="MatchLink"/>.
/// </summary>
public sealed partial class GameController
{
    public const float EARLY_GAME_END_TIME = 60f;

    /// <summary>The own participant's seat and every connected participant's: played, with the participant's looks.</summary>
    private void SetupMultiplayerPlayers()
    {
        var mm = MultiplayerManager.instance;
        var me = mm?.myParticipant;
        if (mm is null || me is null) return;
        // Every device keeps one pace, so the timings of all devices agree.
        if (Settings != null) Settings.fastAnimations = false;
        MyParticipantSeat = me.playerId;
        SeatParticipant(me, ai: false);
        foreach (var p in mm.connectedParticipants) SeatParticipant(p, ai: simulation);
        ConnectedParticipantsCount = () => MultiplayerManager.instance?.connectedParticipants.Count ?? 0;
        var link = gameObject.GetComponent<MatchLink>() ?? gameObject.AddComponent(new MatchLink { controller = this });
        MatchMessages = link;
    }

    private void SeatParticipant(MultiplayerParticipant p, bool ai)
    {
        var player = GetPlayer(p.playerId);
        if (player is null || player.isPlaying)
        {
            Analytics.LogError("game_controller", "participant_seat_" + (player is null ? "out_of_range" : "taken"));
            return;
        }
        player.isPlaying = true;
        player.isAI = ai;
        player.nickname = p.nickname;
        player.colorId = p.colorId;
        player.color = Cosmetics.ColorPicker.GetColor(p.colorId);
        player.avatarId = p.avatarId.Length > 0 ? p.avatarId : "0_0";
        player.pieceId = p.pieceId;
        player.playerCrestId = p.playerCrestId;
        player.level = p.playerLevel;
        player.hasMedal = p.medalCount > 0;
        player.Init();
        playersCount++;
        if (ai) aiCount++;
    }

    // The others' throws, moves and passes, in the order they came; each is the sender's own seat's.

    /// <summary>The seat on turn threw these points on its own device; false (and nothing changes) when it is not that seat's turn.</summary>
    public bool MultiplayerSetDice(int seat, int points)
    {
        if (currentPlayer is null || currentPlayer.id != seat || IsLocalSeat(currentPlayer) || Dice is not { } dice) return false;
        dice.SetPoints([points]);
        throwsCount++;
        CheckAfterDiceThrow();
        throwWatch?.Invoke(players[seat], [points]);
        return true;
    }

    public bool MultiplayerMovePiece(int seat, int pieceId, bool group, int movePossibilityType)
    {
        if (currentPlayer is null || currentPlayer.id != seat || IsLocalSeat(currentPlayer)) return false;
        var pieces = currentPlayer.pieces;
        if (pieceId < 0 || pieceId >= pieces.Length) return false;
        return MovePieceOrGroup(pieces[pieceId], group, movePossibilityType);
    }

    public bool MultiplayerPassTurn(int seat)
    {
        if (currentPlayer is null || currentPlayer.id != seat || IsLocalSeat(currentPlayer)) return false;
        PassTurn();
        return true;
    }

    /// <summary>The seat a participant plays, or null when it plays none here.</summary>
    public Player? SeatOf(MultiplayerParticipant? p) => p is null ? null : GetPlayer(p.playerId) is { isPlaying: true } or { isDisconnected: true } ? players[p.playerId] : null;

    /// <summary>A participant left during the match: its seat is taken off the board, and the match ends when fewer than two play.</summary>
    public void HandleParticipantDisconnected(string participantId, string participantNickname)
    {
        if (State == GameManager.GameState.Ended) return;
        var seat = SeatOf(MultiplayerManager.instance?.GetParticipant(participantId));
        if (seat is null || seat.isDisconnected) return;
        bool wasOnTurn = currentPlayer == seat;
        seat.SetDisconnected();
        if (playingPlayers.Count < 2)
        {
            EndAfterDeparture();
            return;
        }
        if (!wasOnTurn) return;
        StopPossiblePiecesAnimation();
        throwEnabled = moveEnabled = false;
        NextPlayer();
        if (isMyPlayerTurn) Dice?.Show();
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
                ProcessMyPlayerFinished(finishedPlayersCount + 1);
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
