using System.Globalization;
using BoardRally.Engine.Platform;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// The computer opponent of a quick match, made up from random draws: how long choosing it takes, its name,
/// seat, coins, level, medal and looks. Every draw comes from the caller's random numbers, so a seed gives the
/// same opponent every time.
/// </summary>
public static class InventedOpponent
{
    /// <summary>The id of the computer opponent in the participant table.</summary>
    public const string PARTICIPANT_ID = "gs438erio28340";

    /// <summary>The local participant's id in a quick match (there is no online account on this computer).</summary>
    public const string LOCAL_PARTICIPANT_ID = "gs134kie94823";

    /// <summary>The local participant's name until the player's own stored one replaces it.</summary>
    public const string LOCAL_NICKNAME = "Player";

    /// <summary>The handles the opponent's name is made from; "panda" is in twice, so one name is a little likelier.</summary>
    public static readonly string[] HANDLES =
    [
        "snail", "Boss", "panda", "beeeef", "rusty", "Milo", "tiger", "Nova", "pixel", "Ace",
        "lucky", "Zed", "kiwi", "Jojo", "mango", "Rex", "blaze", "Luna", "comet", "Otto",
        "fuzzy", "Kai", "pepper", "Max", "nacho", "Ivy", "storm", "Leo", "bingo", "Remy",
        "doodle", "Sam", "cobalt", "Tess", "wasabi", "Finn", "yeti", "Mira", "toast", "Gus",
        "orbit", "Nell", "sprout", "Hugo", "maple", "Ruby", "zigzag", "Theo", "waffle", "Cleo",
        "turbo", "Vic", "puddle", "Ozzy", "frost", "Lola", "gecko", "Bo", "ranger", "Pip",
        "panda", "noodle",
    ];

    /// <summary>What the opponent looks like and owns.</summary>
    public sealed record Looks(int level, int medalCount, string avatarId, int pieceId, int crestId);

    /// <summary>
    /// Seconds until the opponent is chosen: mostly 6 to 24, else 15 to 34 (two times in three) or 30 to 73.
    /// </summary>
    public static int WaitingTime(IRandom random)
    {
        if (random.Range(0, 4) < 3) return random.Range(6, 25);
        return random.Range(0, 3) < 2 ? random.Range(15, 35) : random.Range(30, 74);
    }

    /// <summary>
    /// A handle, as it is (one time in three), with a number from 110 to 989 after it, or with that number and a
    /// second one from 340 to 6099.
    /// </summary>
    public static string Nickname(IRandom random)
    {
        var name = HANDLES[random.Range(0, HANDLES.Length)];
        if (random.Range(0, 3) == 0) return name;
        name += random.Range(110, 990).ToString(CultureInfo.InvariantCulture);
        if (random.Range(0, 2) == 0) name += random.Range(340, 6100).ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>Seat 0 when the local player's default seat is another one, else one of seats 1 to 3.</summary>
    public static int Seat(IRandom random, int localDefaultSeat) => localDefaultSeat != 0 ? 0 : random.Range(1, 4);

    /// <summary>From the stake to five stakes less one coin: the opponent can always pay the stake.</summary>
    public static long Coins(IRandom random, long stake)
    {
        if (stake <= 0) return 0;
        if (stake >= int.MaxValue / 5) return stake;
        return random.Range((int)stake, (int)(5 * stake));
    }

    /// <summary>
    /// Level 1 to 35, and with it the medal, avatar, piece skin and crest: the higher the level, the likelier a
    /// medal and the dearer the looks.
    /// </summary>
    public static Looks DrawLooks(IRandom random)
    {
        int level = random.Range(1, 36);
        int medal, skin = 0, crest = 0;
        string avatar;
        if (level > 20)
        {
            medal = random.Range(0, 5) < 3 ? 1 : 0;
            avatar = AnyAvatar(random);
            if (random.Range(0, 3) == 0) crest = random.Range(1, 5);
            skin = random.Range(7, 16);
        }
        else if (level > 10)
        {
            medal = random.Range(0, 5) < 2 ? 1 : 0;
            avatar = AnyAvatar(random);
            if (random.Range(0, 5) == 0) skin = 16;
            else skin = random.Range(0, 3) == 0 ? random.Range(4, 11) : random.Range(0, 2);
        }
        else
        {
            medal = random.Range(0, 5) == 0 ? 1 : 0;
            int collection = random.Range(0, 2);
            avatar = random.Range(0, 3) < 2 ? Avatars.DEFAULT_AVATAR_ID : Avatars.Id(collection, random.Range(0, Avatars.collections[collection].count));
        }
        return new Looks(level, medal, avatar, skin, crest);
    }

    private static string AnyAvatar(IRandom random)
    {
        var ids = Avatars.collections.Keys.ToArray();
        int collection = ids[random.Range(0, ids.Length)];
        return Avatars.Id(collection, random.Range(0, Avatars.collections[collection].count));
    }

    /// <summary>Gives the participant its seat, the seat's default colour, coins for the stake and its looks.</summary>
    public static void Fill(MultiplayerParticipant opponent, IRandom random, int localDefaultSeat, long stake)
    {
        int seat = Seat(random, localDefaultSeat);
        opponent.defaultPlayerId = seat;
        opponent.playerId = seat;
        opponent.colorId = GameSettings.GetPlayerDefaultColorId(seat);
        opponent.color = ColorPicker.GetColor(opponent.colorId);
        opponent.coins = Coins(random, stake);
        var looks = DrawLooks(random);
        opponent.playerLevel = looks.level;
        opponent.medalCount = looks.medalCount;
        opponent.avatarId = looks.avatarId;
        opponent.pieceId = looks.pieceId;
        opponent.playerCrestId = looks.crestId;
        opponent.isSubscribed = true;
        opponent.appVersion = MultiplayerMessage.ParticipantMessage.runningAppVersion;
        opponent.platform = MultiplayerMessage.ParticipantMessage.runningPlatform;
        opponent.introduced = true;
    }
}
