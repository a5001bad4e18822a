using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Replays;

/// <summary>
/// Opens a checked replay in its board's match scene. While it plays, the match pays nothing, counts nothing
/// and leaves the saved match alone (<see cref="IsWatching"/>); the settings it borrowed are given back when
/// the scene closes.
/// </summary>
public static class ReplayLauncher
{
    /// <summary>The replay the match scene plays, or null in a match of the player's own.</summary>
    public static Replay? Watching => GameManager.instance?.gameObject.GetComponent<Pending>() is { replay: { } r } ? r : null;

    public static bool IsWatching => Watching != null;

    public static void Watch(Replay replay)
    {
        if (Prepare(replay)) GameManager.instance!.LoadGameScene();
    }

    /// <summary>Sets the settings and the manager up for the replay's match scene; the caller loads it.</summary>
    public static bool Prepare(Replay replay)
    {
        var gm = GameManager.instance;
        var settings = GameManager.gameSettings;
        if (gm is null || settings is null) return false;
        var pending = Pending.Of(gm);
        pending.replay = replay;
        pending.borrowed = Borrowed.From(settings, gm);

        var r = replay.record;
        settings.boardType = r.Board;
        settings.houseRules = replay.rules;
        settings.diceType = r.DiceKind;
        settings.numberOfDices = r.Dice;
        settings.numberOfPlayers = r.Seats.Length;
        for (int i = 0; i < r.Seats.Length; i++)
        {
            var seat = r.Seats[i];
            var data = settings.playersData[i];
            data.id = seat.Seat;
            // Every seat is played by the replay: none waits for a person here.
            data.isAI = true;
            data.nickname = seat.Name;
            // The colour puts the seat in its place on the board; one of another seat's family would move it.
            data.colorId = ColorPicker.GetPlayerId(seat.Colour, r.Board) == seat.Seat ? seat.Colour : GameSettings.GetPlayerDefaultColorId(seat.Seat);
            data.color = ColorPicker.GetColor(data.colorId);
            data.avatarId = Avatars.TryParse(seat.Avatar, out _, out _) ? seat.Avatar : Avatars.DEFAULT_AVATAR_ID;
        }
        gm.gameType = GameManager.GameType.Singleplayer;
        gm.selectedGamePrice = 0;
        gm.coinsToGive = 0;
        gm.coinsToWin = 0;
        gm.isMedalToWin = false;
        gm.wonGame = false;
        return true;
    }

    /// <summary>Reads and opens a replay file; a file that does not load is said in a toast and nothing plays.</summary>
    public static bool WatchFile(string path)
    {
        var replay = Replay.ReadFile(path, out var problem);
        if (replay is null)
        {
            GameManager.toast?.Show(problem ?? Replay.DAMAGED, ToastManager.DURATION_SHORT);
            return false;
        }
        Watch(replay);
        return true;
    }

    /// <summary>The replay's match scene has closed: the settings go back as they were.</summary>
    internal static void Finished()
    {
        var gm = GameManager.instance;
        if (gm?.gameObject.GetComponent<Pending>() is not { } pending) return;
        if (GameManager.gameSettings is { } settings) pending.borrowed?.Restore(settings, gm);
        pending.replay = null;
        pending.borrowed = null;
    }

    /// <summary>What opening a replay changed in the settings and the manager.</summary>
    private sealed record Borrowed(int board, BoardRally.Rules.HouseRules rules, int diceType, int dice, int players,
        (int id, bool isAI, string nickname, int colorId, Engine.Rendering.Color color, string avatarId)[] seats,
        GameManager.GameType gameType, int price, long coinsToGive, long coinsToWin, bool medal)
    {
        public static Borrowed From(GameSettings s, GameManager gm) => new(s.boardType, s.houseRules, s.diceType, s.numberOfDices, s.numberOfPlayers,
            s.playersData.Select(d => (d.id, d.isAI, d.nickname, d.colorId, d.color, d.avatarId)).ToArray(),
            gm.gameType, gm.selectedGamePrice, gm.coinsToGive, gm.coinsToWin, gm.isMedalToWin);

        public void Restore(GameSettings s, GameManager gm)
        {
            (s.boardType, s.houseRules, s.diceType, s.numberOfDices, s.numberOfPlayers) = (board, rules, diceType, dice, players);
            for (int i = 0; i < seats.Length && i < s.playersData.Length; i++)
            {
                var d = s.playersData[i];
                (d.id, d.isAI, d.nickname, d.colorId, d.color, d.avatarId) = seats[i];
            }
            (gm.gameType, gm.selectedGamePrice, gm.coinsToGive, gm.coinsToWin, gm.isMedalToWin) = (gameType, price, coinsToGive, coinsToWin, medal);
        }
    }

    /// <summary>The replay between the menu and its match scene, on the manager's object so it survives the scene change.</summary>
    private sealed class Pending : Component
    {
        public Replay? replay;
        public Borrowed? borrowed;
        protected override bool WantsUpdate => false;

        public static Pending Of(GameManager manager) =>
            manager.gameObject.GetComponent<Pending>() ?? manager.gameObject.AddComponent<Pending>();
    }
}

/// <summary>A replay to open when the game has started (--replay FILE); taken once.</summary>
public sealed class ReplayAtStart(string path)
{
    public string? path = path;

    /// <summary>In the menu scene: opens the requested replay once the game is up (its second frame), then forgets it.</summary>
    public sealed class Opener : Component
    {
        private int frames;

        protected override void Update()
        {
            if (++frames < 2 || World.GetService<ReplayAtStart>() is not { path: { } path } request || GameManager.instance is null) return;
            request.path = null;
            ReplayLauncher.WatchFile(path);
        }
    }
}
