using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Match;

/// <summary>The seats of a multiplayer match, from the participants; in a quick match the computer plays the others.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// The own participant's seat, then every connected participant's, each with its name, colour, looks and
    /// level. In a quick match against the computer (a simulated match) every other seat is a computer seat.
    /// </summary>
    private void SetupParticipants()
    {
        var mm = MultiplayerManager.instance;
        if (mm?.myParticipant is not { } me) return;
        simulation = Manager?.simulation == true;
        MyParticipantSeat = me.playerId;
        Seat(me, isAI: false);
        foreach (var p in mm.connectedParticipants) Seat(p, isAI: simulation);
        ConnectedParticipantsCount ??= () => MultiplayerManager.instance?.connectedParticipants.Count ?? 0;
    }

    private void Seat(MultiplayerParticipant participant, bool isAI)
    {
        var player = GetPlayer(participant.playerId);
        if (player is null || player.isPlaying)
        {
            Analytics.LogError("game_controller", "participant_seat_" + (player is null ? "out_of_range" : "taken"));
            return;
        }
        player.isPlaying = true;
        player.nickname = participant.nickname;
        player.colorId = participant.colorId;
        player.color = participant.color;
        player.avatarId = string.IsNullOrEmpty(participant.avatarId) ? Cosmetics.Avatars.DEFAULT_AVATAR_ID : participant.avatarId;
        player.pieceId = participant.pieceId;
        player.playerCrestId = participant.playerCrestId;
        player.level = participant.playerLevel;
        player.hasMedal = participant.medalCount > 0;
        player.isAI = isAI;
        player.Init();
        playersCount++;
        if (isAI) aiCount++;
    }
}
