using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// Ordered, acknowledged delivery over the nearby links: one numbered message in flight, a queue behind it,
/// an acknowledgement timeout with connection checks, and duplicate suppression on the receiving side.
/// </summary>
public sealed partial class MultiplayerCommunication : Component
{
    public const int MESSAGE_TYPE_BYE = 1;
    public const int MESSAGE_TYPE_PING = 2;
    public const int MESSAGE_TYPE_CHECK_CONNECTION = 3;
    public const int MESSAGE_TYPE_GAME_UPDATE_NECESSARY = 4;
    public const int MESSAGE_TYPE_GAME_INCOMPATIBLE = 5;
    public const int MESSAGE_TYPE_GAME_LOADED = 6;
    public const int MESSAGE_TYPE_GAME_PAUSE = 7;
    public const int MESSAGE_TYPE_GAME_UNPAUSE = 8;
    public const int MESSAGE_TYPE_INIT_DATA = 9;
    public const int MESSAGE_TYPE_PARTICIPANT_DATA = 10;
    public const int MESSAGE_TYPE_PARTICIPANT_DISCONNECTED = 11;
    public const int MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT = 12;
    public const int MESSAGE_TYPE_HOST_STARTS_MATCH = 13;
    public const int MESSAGE_TYPE_COINS_DROPDOWN_VALUE = 14;
    public const int MESSAGE_TYPE_CHAT_MESSAGE = 15;
    public const int MESSAGE_TYPE_RECEIVED_CONFIRMATION = 16;
    public const int MESSAGE_TYPE_DICE_POINTS = 31;
    public const int MESSAGE_TYPE_2DICE_POINTS = 32;
    public const int MESSAGE_TYPE_3DICE_POINTS = 33;
    public const int MESSAGE_TYPE_COWRIES_POINTS = 34;
    public const int MESSAGE_TYPE_MOVE_PIECE = 35;
    public const int MESSAGE_TYPE_PASS_TURN = 36;
    public const int MESSAGE_TYPE_BOARD_OPTIONS = 37;
}
