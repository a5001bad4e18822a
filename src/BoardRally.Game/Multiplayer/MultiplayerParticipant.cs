using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Multiplayer;

/// <summary>One device taking part in a nearby match, as this device knows it.</summary>
public sealed class MultiplayerParticipant
{
    public enum State { Connected = 0, Disconnected = 1 }

    public MultiplayerParticipant(string id, string nickname)
    {
        this.id = id;
        deviceName = nickname;
        this.nickname = nickname;
    }

    public string id;
    public string deviceName;
    public string nickname;
    public string avatarId = "";
    public int pieceId;
    public int playerCrestId;
    public int colorId = -1;
    public Color color;
    public int playerId = -1;
    public long coins;
    public int playerLevel = 1;
    public int medalCount;
    public bool isSubscribed;
    public string appVersion = "";
    public string platform = "";
    /// <summary>For the local participant the counter of numbered messages sent; for the others the last id processed.</summary>
    public int lastMessageId;
    public bool isHost;
    public int defaultPlayerId;
    public State state = State.Connected;
    public bool readyToStartGame;
    public bool gameLoaded;
    public int gamePauseRemaining = 3;
    public bool requestedGamePause;
    public bool notResponding;
    /// <summary>Its participant data has arrived: the lobby handshake is complete.</summary>
    public bool introduced;

    public bool isConnected => state == State.Connected;

    public override string ToString() => $"{id} '{nickname}' colour {colorId} seat {playerId}{(isHost ? " host" : "")} {state}";
}
