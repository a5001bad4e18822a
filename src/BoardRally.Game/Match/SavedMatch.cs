using System.Globalization;
using System.Text;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// A local match left through the quit dialog and resumed later. Each playing seat is written in the seat
/// record ("saved_game_player_" + seat + ...); beside it go what the seat record does not hold: the board,
/// which seats play, whose turn it is and whether that seat is to throw or to move, the dice and the spent
/// ones, the bonus-throw counters, the house rules and dice of the match, the stake, the local player's finish
/// (its place, already paid, and whether the daily bonus went with it), each seat's avatar,
/// and a check value over all of it. A record that is missing, older or damaged is refused with a message
/// and removed; it never stops a new match from starting.
/// </summary>
public static class SavedMatch
{
    /// <summary>2: the local player's finish (place, paid) is part of the record.</summary>
    public const int VERSION = 2;
    public const int MAX_SEATS = 6;
    public const int PHASE_THROW = 0;
    public const int PHASE_MOVE = 1;

    public const string KEY_PREFIX = "saved_game";
    public const string VERSION_KEY = "saved_game_version";
    public const string BOARD_TYPE_KEY = "saved_game_board_type";
    public const string PLAYERS_KEY = "saved_game_players";
    public const string CURRENT_PLAYER_KEY = "saved_game_current_player";
    public const string PHASE_KEY = "saved_game_phase";
    public const string DICE_TYPE_KEY = "saved_game_dice_type";
    public const string NUMBER_OF_DICES_KEY = "saved_game_number_of_dices";
    public const string DICE_KEY = "saved_game_dice";
    public const string DICE_USED_KEY = "saved_game_dice_used";
    public const string DICE_ANOTHER_TURN_KEY = "saved_game_dice_another_turn";
    public const string DICE_ANOTHER_TURN_IN_ROW_KEY = "saved_game_dice_another_turn_in_row";
    public const string DICE_THROW_ATTEMPT_KEY = "saved_game_dice_throw_attempt";
    public const string CAPTURE_ANOTHER_TURN_KEY = "saved_game_capture_another_turn";
    public const string PRICE_KEY = "saved_game_price";
    public const string COINS_TO_WIN_KEY = "saved_game_coins_to_win";
    public const string MEDAL_TO_WIN_KEY = "saved_game_medal_to_win";
    public const string CHECK_KEY = "saved_game_check";
    /// <summary>The place the local player finished in, already paid out; 0 while they still play.</summary>
    public const string LOCAL_FINISHED_AS_KEY = "saved_game_local_finished_as";
    public const string DAILY_BONUS_RECEIVED_KEY = "saved_game_daily_bonus_received";
    public const string AVATAR_SUFFIX = "_avatar_id";

    public const string DAMAGED_MESSAGE = "The saved match is damaged and cannot be resumed. Start a new match.";
    public const string OLDER_MESSAGE = "The saved match comes from an older version of the game and cannot be resumed. Start a new match.";

    private static readonly string[] SEAT_SUFFIXES = ["_is_ai", "_nickname", "_color_id", "_finished", "_finished_as", AVATAR_SUFFIX];
    private static readonly string[] PIECE_SUFFIXES = ["_moved", "_captured_opponent_piece", "_group_id"];

    /// <summary>A saved match is waiting to be resumed (its record is checked only when it is resumed).</summary>
    public static bool Exists => Prefs.Load(Player.CAN_LOAD_GAME_KEY, false);

    /// <summary>
    /// Saves the running local match (the quit dialog's way out); a multiplayer match, one that has ended and
    /// one whose first turn has not begun save nothing.
    /// </summary>
    public static bool Save(GameController match)
    {
        var gm = GameManager.instance;
        var settings = GameManager.gameSettings;
        var seat = match.currentPlayer;
        var dice = seat?.diceController;
        if (gm is null || settings is null || seat is null || dice is null) return false;
        if (gm.gameType != GameManager.GameType.Singleplayer || gm.gameState is GameManager.GameState.Ended) return false;
        // The match is written as the rules model holds it: whose turn, what it waits for, the spent dice, the
        // bonus counters, the finishes and the pieces. The dice's faces are what the seat's dice show.
        if (match.HeldModel() is not { phase: MatchPhase.Throw or MatchPhase.Move } model) return false;
        bool move = model.phase == MatchPhase.Move;

        var store = Prefs.store;
        Clear();
        var playing = match.players.Where(p => model.seats[p.id].isPlaying && !model.seats[p.id].isDisconnected).ToList();
        store.SetInt(VERSION_KEY, VERSION);
        store.SetInt(BOARD_TYPE_KEY, match.board.type);
        store.SetString(PLAYERS_KEY, Join(playing.Select(p => p.id)));
        store.SetInt(CURRENT_PLAYER_KEY, model.current);
        store.SetInt(PHASE_KEY, move ? PHASE_MOVE : PHASE_THROW);
        store.SetInt(DICE_TYPE_KEY, model.diceKind);
        store.SetInt(NUMBER_OF_DICES_KEY, model.numberOfDice);
        store.SetString(DICE_KEY, Join(GameController.ThrowValues(dice)));
        store.SetString(DICE_USED_KEY, Join(Enumerable.Range(0, dice.numberOfDices)
            .Select(i => (move ? model.roll!.IsDiceUsed(i) : dice.IsDiceUsed(i)) ? 1 : 0)));
        store.SetInt(DICE_ANOTHER_TURN_KEY, model.diceAnotherTurn ? 1 : 0);
        store.SetInt(DICE_ANOTHER_TURN_IN_ROW_KEY, model.diceAnotherTurnInRow);
        store.SetInt(DICE_THROW_ATTEMPT_KEY, model.diceThrowAttempt);
        store.SetInt(CAPTURE_ANOTHER_TURN_KEY, model.pieceCaptureAnotherTurn ? 1 : 0);
        store.SetInt(PRICE_KEY, gm.selectedGamePrice);
        store.SetString(COINS_TO_WIN_KEY, gm.coinsToWin.ToString(CultureInfo.InvariantCulture));
        store.SetInt(MEDAL_TO_WIN_KEY, gm.isMedalToWin ? 1 : 0);
        store.SetInt(LOCAL_FINISHED_AS_KEY, match.myPlayerFinishedProcessed ? match.myPlayerFinishedAs : 0);
        store.SetInt(DAILY_BONUS_RECEIVED_KEY, match.dailyBonusReceived ? 1 : 0);
        foreach (var row in HouseRuleTable.Rows) store.SetInt(KEY_PREFIX + row.suffix, settings.houseRules[row.rule] ? 1 : 0);
        foreach (var p in playing)
        {
            p.Save(store);
            WriteSeatState(store, model.seats[p.id]);
            store.SetString(SeatKey(p.id, AVATAR_SUFFIX), p.avatarId);
        }
        store.SetString(CHECK_KEY, Check(store, playing.Select(p => p.id)));
        Prefs.Save(Player.CAN_LOAD_GAME_KEY, true);
        Prefs.SaveToDisk();
        return true;
    }

    /// <summary>A seat's finish and its pieces as the model holds them, under the seat record's keys.</summary>
    private static void WriteSeatState(IKeyValueStore store, SeatState seat)
    {
        store.SetInt(SeatKey(seat.id, "_finished"), seat.finished ? 1 : 0);
        store.SetInt(SeatKey(seat.id, "_finished_as"), seat.finishedAs);
        foreach (var p in seat.pieces)
        {
            store.SetInt(PieceKey(seat.id, p.id, "_moved"), p.moved);
            store.SetInt(PieceKey(seat.id, p.id, "_captured_opponent_piece"), p.capturedOpponentPiece ? 1 : 0);
            store.SetInt(PieceKey(seat.id, p.id, "_group_id"), p.group?.id ?? 0);
        }
    }

    /// <summary>
    /// The saved position read into a rules model of this match; null when the rules cannot hold it (a group of
    /// one, pieces beyond the board's last field, a roll the dice cannot show).
    /// </summary>
    private static BoardRally.Rules.Match? ReadModel(GameController match, Record record)
    {
        var store = Prefs.store;
        var model = match.NewModel();
        if (model is null) return null;
        int spent = 0;
        for (int i = 0; i < record.used.Length; i++)
            if (record.used[i]) spent |= 1 << i;
        var seatStates = model.seats.Select(s => record.seats.Contains(s.id)
            ? (true, store.GetInt(SeatKey(s.id, "_finished")) == 1, store.GetInt(SeatKey(s.id, "_finished_as")))
            : (false, false, 0)).ToList();
        bool Restore(bool move) => model.Restore(record.currentPlayer, move ? MatchPhase.Move : MatchPhase.Throw,
            move ? record.dice : null, spent, seatStates,
            (s, k) => record.seats.Contains(s)
                ? new BoardRally.Rules.Match.PiecePosition(store.GetInt(PieceKey(s, k, "_moved")),
                    store.GetInt(PieceKey(s, k, "_captured_opponent_piece")) == 1, store.GetInt(PieceKey(s, k, "_group_id")))
                : default,
            record.diceAnotherTurn, record.diceAnotherTurnInRow, record.diceThrowAttempt, record.captureAnotherTurn);
        bool move = record.phase == PHASE_MOVE;
        if (!Restore(move)) return null;
        // A saved move with no move left to make is taken up again as a throw, as the scene shows it.
        if (move && !model.IsAnyMovePossible(model.seats[record.currentPlayer], model.roll!.RemainingCombinations()) && !Restore(false))
            return null;
        return model;
    }

    /// <summary>
    /// Reads the saved match and prepares the settings and the manager for its board scene; the caller then
    /// loads that scene (<see cref="GameManager.LoadGameScene"/>) and the match controller resumes it at its
    /// start. A record that cannot be resumed is removed and its message is shown; false then.
    /// </summary>
    public static bool PrepareResume(GameSettings settings, GameManager manager, out string? message)
    {
        message = null;
        if (!Exists) return false;
        var record = Read(Prefs.store, out message);
        if (record is null)
        {
            Refuse(message!);
            return false;
        }

        settings.LoadBoardOptions(record.boardType);
        settings.houseRules = record.rules;
        settings.diceType = record.diceType;
        settings.numberOfDices = record.numberOfDices;
        settings.numberOfPlayers = record.seats.Length;
        var store = Prefs.store;
        for (int i = 0; i < record.seats.Length; i++)
        {
            int id = record.seats[i];
            var data = settings.playersData[i];
            data.id = id;
            data.isAI = store.GetInt(SeatKey(id, "_is_ai")) == 1;
            data.nickname = store.GetString(SeatKey(id, "_nickname"));
            data.colorId = store.GetInt(SeatKey(id, "_color_id"));
            data.color = ColorPicker.GetColor(data.colorId);
            data.avatarId = store.GetString(SeatKey(id, AVATAR_SUFFIX));
        }
        manager.gameType = GameManager.GameType.Singleplayer;
        manager.selectedGamePrice = record.price;
        manager.coinsToWin = record.coinsToWin;
        manager.isMedalToWin = record.medalToWin;
        // The stake was paid when the match first started.
        manager.coinsToGive = 0;
        Pending.Of(manager).record = record;
        return true;
    }

    /// <summary>
    /// At the start of a local match: resumes the prepared saved match in place of the turn just begun, or,
    /// when none was prepared, removes any saved match (this new match replaces it). True when resumed.
    /// </summary>
    public static bool ResumeIfPending(GameController match)
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameType != GameManager.GameType.Singleplayer) return false;
        var pending = Pending.Of(gm);
        var record = pending.record;
        pending.record = null;
        if (record is null)
        {
            Clear();
            return false;
        }
        var seats = record.seats.Select(match.GetPlayer).ToList();
        var turn = match.GetPlayer(record.currentPlayer);
        if (match.board.type != record.boardType || seats.Any(s => s is null || !s.isPlaying) || turn is null
            || turn.diceController is not { } dice || dice.diceType != record.diceType)
        {
            // The new match has begun already and simply goes on.
            Refuse(DAMAGED_MESSAGE);
            return false;
        }
        // The rules take the saved position in first; one they cannot hold is refused like a damaged record.
        if (ReadModel(match, record) is not { } model)
        {
            Refuse(DAMAGED_MESSAGE);
            return false;
        }

        // The match was counted when it first started.
        gm.singleplayerGamesPlayed--;
        if (record.boardType < gm.singleplayerGamesPlayedCounts.Length) gm.singleplayerGamesPlayedCounts[record.boardType]--;

        // Undo the start of the first turn.
        AIController.Instance?.StopAllSteps();
        match.StopAllSteps();
        match.StopPossiblePiecesAnimation();
        match.throwEnabled = match.moveEnabled = match.aiThrowEnabled = match.aiMoveEnabled = false;
        if (match.currentPlayer is { } first)
        {
            first.CancelHighlight();
            first.diceController?.Hide();
        }

        RestoreSeats(match, seats.Cast<Player>().ToList());
        match.TakeModel(model);
        match.currentPlayer = turn;
        turn.Highlight();
        if (record.localFinishedAs > 0)
        {
            // The local player finished and was paid before the match was left: not again, and the match
            // may be finished from here as it could then.
            match.myPlayerFinishedProcessed = true;
            match.myPlayerFinishedAs = record.localFinishedAs;
            match.dailyBonusReceived = record.dailyBonusReceived;
            match.quitWarningVisible = false;
            match.endGameButton?.SetActive(true);
        }

        // The dice show the saved roll; the model decided above whether a move is left to make with it.
        if (record.phase == PHASE_MOVE)
        {
            dice.SetPoints(record.dice);
            for (int i = 0; i < record.used.Length; i++)
                if (record.used[i]) dice.SetUsedDice(i);
        }
        bool move = model.phase == MatchPhase.Move;
        bool person = !turn.isAI;
        if (move && person)
        {
            match.moveEnabled = true;
            turn.UnmarkPieces();
            turn.MarkPossiblePieces(model.roll!.RemainingCombinations());
            match.StartPossiblePiecesAnimation();
        }
        else if (move)
        {
            match.aiMoveEnabled = true;
            AIController.Instance?.AI();
        }
        else if (person)
        {
            match.throwEnabled = true;
            dice.Show();
            if (GameManager.gameSettings?.autoDiceThrow == true) match.StartStep(match.AutoThrow());
        }
        else
        {
            match.aiThrowEnabled = true;
            AIController.Instance?.AI(true);
        }
        return true;
    }

    /// <summary>
    /// The seat on turn is to move rather than throw. A computer's move flag may stay set after a bonus
    /// throw is granted; the throw flag then decides.
    /// </summary>
    public static bool IsMovePhase(GameController match) =>
        match.currentPlayer?.isAI == true ? match.aiMoveEnabled && !match.aiThrowEnabled : match.moveEnabled && !match.throwEnabled;

    /// <summary>Removes every key of a saved match and its flag.</summary>
    public static void Clear()
    {
        var store = Prefs.store;
        foreach (var key in allKeys ??= [.. HeaderKeys(), .. Enumerable.Range(0, MAX_SEATS).SelectMany(SeatKeys), CHECK_KEY])
            store.DeleteKey(key);
        Prefs.Save(Player.CAN_LOAD_GAME_KEY, false);
    }

    // Every key a saved match can have, made once: every match clears them as it starts.
    private static string[]? allKeys;

    private static void Refuse(string message)
    {
        Clear();
        Prefs.SaveToDisk();
        Analytics.LogError("game_controller", message == OLDER_MESSAGE ? "saved_game_older" : "saved_game_damaged");
        if (GameManager.toast is { } toast) toast.Show(message, ToastManager.DURATION_SHORT);
    }

    /// <summary>Puts every saved seat back: its record, its avatar, the layout of shared fields and the finishers.</summary>
    private static void RestoreSeats(GameController match, List<Player> seats)
    {
        var store = Prefs.store;
        foreach (var seat in seats)
        {
            // Off the fields they stand on now, or the field counts would keep them twice.
            foreach (var piece in seat.pieces)
                if (!piece.shownAtHome) match.PieceMovedFromPosition(piece);
            seat.UnmarkPieces();
            seat.Load(store);
            seat.avatarId = store.GetString(SeatKey(seat.id, AVATAR_SUFFIX), seat.avatarId);
            seat.color = ColorPicker.GetColor(seat.colorId);
        }
        foreach (var seat in seats)
            foreach (var piece in seat.pieces)
                match.CheckForMorePiecesOnField(piece);
        match.finishedPlayersCount = seats.Count(s => s.finished);
    }

    /// <summary>What the record says beyond the seat records, once checked.</summary>
    private sealed class Record
    {
        public int boardType;
        public int[] seats = [];
        public int currentPlayer;
        public int phase;
        public int diceType;
        public int numberOfDices;
        public int[] dice = [];
        public bool[] used = [];
        public bool diceAnotherTurn;
        public int diceAnotherTurnInRow;
        public int diceThrowAttempt;
        public bool captureAnotherTurn;
        public int price;
        public long coinsToWin;
        public bool medalToWin;
        public int localFinishedAs;
        public bool dailyBonusReceived;
        public HouseRules rules;
    }

    /// <summary>The record, or null with the message that says why it cannot be resumed.</summary>
    private static Record? Read(IKeyValueStore store, out string? message)
    {
        message = DAMAGED_MESSAGE;
        if (!store.HasKey(VERSION_KEY))
        {
            // Seats saved without the rest of the record come from a game that saved only the seat records.
            if (store.HasKey(SeatKey(0, "_nickname")) || store.HasKey(SeatKey(0, "_is_ai"))) message = OLDER_MESSAGE;
            return null;
        }
        int version = store.GetInt(VERSION_KEY, -1);
        if (version != VERSION)
        {
            if (version >= 0 && version < VERSION) message = OLDER_MESSAGE;
            return null;
        }
        if (!TryParse(store.GetString(PLAYERS_KEY), out var seats)) return null;
        if (store.GetString(CHECK_KEY) != Check(store, seats)) return null;

        var r = new Record
        {
            boardType = store.GetInt(BOARD_TYPE_KEY, -1),
            seats = seats,
            currentPlayer = store.GetInt(CURRENT_PLAYER_KEY, -1),
            phase = store.GetInt(PHASE_KEY, -1),
            diceType = store.GetInt(DICE_TYPE_KEY, -1),
            numberOfDices = store.GetInt(NUMBER_OF_DICES_KEY, -1),
            diceAnotherTurn = store.GetInt(DICE_ANOTHER_TURN_KEY) == 1,
            diceAnotherTurnInRow = store.GetInt(DICE_ANOTHER_TURN_IN_ROW_KEY),
            diceThrowAttempt = store.GetInt(DICE_THROW_ATTEMPT_KEY),
            captureAnotherTurn = store.GetInt(CAPTURE_ANOTHER_TURN_KEY) == 1,
            price = store.GetInt(PRICE_KEY),
            medalToWin = store.GetInt(MEDAL_TO_WIN_KEY) == 1,
            localFinishedAs = store.GetInt(LOCAL_FINISHED_AS_KEY, -1),
            dailyBonusReceived = store.GetInt(DAILY_BONUS_RECEIVED_KEY) == 1,
        };
        if (!long.TryParse(store.GetString(COINS_TO_WIN_KEY), NumberStyles.None, CultureInfo.InvariantCulture, out r.coinsToWin)) return null;
        if (!TryParse(store.GetString(DICE_KEY), out r.dice) || !TryParse(store.GetString(DICE_USED_KEY), out var used)) return null;
        r.used = used.Select(u => u == 1).ToArray();
        foreach (var row in HouseRuleTable.Rows) r.rules = r.rules.With(row.rule, store.GetInt(KEY_PREFIX + row.suffix) == 1);
        return IsSound(r, store) ? r : null;
    }

    /// <summary>Every value within what a match can hold, so nothing out of range reaches the board.</summary>
    private static bool IsSound(Record r, IKeyValueStore store)
    {
        if (!GameSettings.IsValidBoardType(r.boardType)) return false;
        int maxSeats = GameSettings.GetMaxPlayersNumber(r.boardType);
        if (r.seats.Length < 2 || r.seats.Length > maxSeats || r.seats.Distinct().Count() != r.seats.Length) return false;
        if (r.seats.Any(s => s < 0 || s >= maxSeats) || !r.seats.Contains(r.currentPlayer)) return false;
        if (r.phase is not (PHASE_THROW or PHASE_MOVE)) return false;
        if (!DiceKinds.IsAllowed(r.boardType, r.diceType) || !DiceKinds.IsValidCount(r.diceType, r.numberOfDices)) return false;
        bool cowries = r.diceType == GameSettings.DICE_TYPE_COWRIES;
        if (r.dice.Length != r.numberOfDices || r.used.Length != (cowries ? 1 : r.numberOfDices)) return false;
        bool ValidDie(int v) => r.diceType switch
        {
            GameSettings.DICE_TYPE_COWRIES => v is 0 or 1,
            GameSettings.DICE_TYPE_LONG_DICE => v is 1 or 2 or 5 or 6,
            _ => v is >= 1 and <= 6,
        };
        // Before the first throw of a seat its dice show nothing yet.
        if (r.phase == PHASE_MOVE && !r.dice.All(ValidDie)) return false;
        // A finished local player is a person's seat that the seat records show finished in that place.
        if (r.localFinishedAs < 0 || r.localFinishedAs > r.seats.Length) return false;
        if (r.localFinishedAs > 0 && !r.seats.Any(id => store.GetInt(SeatKey(id, "_is_ai")) != 1
                && store.GetInt(SeatKey(id, "_finished")) == 1 && store.GetInt(SeatKey(id, "_finished_as")) == r.localFinishedAs))
            return false;
        if (r.diceAnotherTurnInRow is < 0 or > 3 || r.diceThrowAttempt is < 0 or > 2 || r.price < 0 || r.coinsToWin < 0) return false;
        foreach (int id in r.seats)
        {
            int color = store.GetInt(SeatKey(id, "_color_id"), -1);
            if (color < 0 || color >= ColorPicker.COLORS_COUNT || ColorPicker.GetPlayerId(color, r.boardType) != id) return false;
            for (int k = 0; k < Player.PIECES_COUNT; k++)
            {
                int moved = store.GetInt(PieceKey(id, k, "_moved"), -1);
                int group = store.GetInt(PieceKey(id, k, "_group_id"), -1);
                if (moved is < 0 or > 200 || group is < 0 or > 2) return false;
            }
        }
        return true;
    }

    private static IEnumerable<string> HeaderKeys()
    {
        yield return VERSION_KEY;
        yield return BOARD_TYPE_KEY;
        yield return PLAYERS_KEY;
        yield return CURRENT_PLAYER_KEY;
        yield return PHASE_KEY;
        yield return DICE_TYPE_KEY;
        yield return NUMBER_OF_DICES_KEY;
        yield return DICE_KEY;
        yield return DICE_USED_KEY;
        yield return DICE_ANOTHER_TURN_KEY;
        yield return DICE_ANOTHER_TURN_IN_ROW_KEY;
        yield return DICE_THROW_ATTEMPT_KEY;
        yield return CAPTURE_ANOTHER_TURN_KEY;
        yield return PRICE_KEY;
        yield return COINS_TO_WIN_KEY;
        yield return MEDAL_TO_WIN_KEY;
        yield return LOCAL_FINISHED_AS_KEY;
        yield return DAILY_BONUS_RECEIVED_KEY;
        foreach (var row in HouseRuleTable.Rows) yield return KEY_PREFIX + row.suffix;
    }

    private static IEnumerable<string> SeatKeys(int id)
    {
        foreach (var suffix in SEAT_SUFFIXES) yield return SeatKey(id, suffix);
        for (int k = 0; k < Player.PIECES_COUNT; k++)
            foreach (var suffix in PIECE_SUFFIXES) yield return PieceKey(id, k, suffix);
    }

    private static string SeatKey(int id, string suffix) => Player.SAVED_GAME_PREFIX + id.ToString(CultureInfo.InvariantCulture) + suffix;

    private static string PieceKey(int id, int k, string suffix) =>
        SeatKey(id, "_piece_" + k.ToString(CultureInfo.InvariantCulture) + suffix);

    /// <summary>
    /// FNV-1a over every key of the record with its kind and value, absent keys included, so a record cut
    /// short or changed in any value no longer matches.
    /// </summary>
    private static string Check(IKeyValueStore store, IEnumerable<int> seats)
    {
        var text = new StringBuilder();
        foreach (var key in HeaderKeys().Concat(seats.SelectMany(SeatKeys)))
        {
            text.Append(key).Append('=');
            if (!store.HasKey(key)) text.Append('-');
            else
                switch (store.KindOf(key))
                {
                    case StoredKind.String: text.Append("s:").Append(store.GetString(key)); break;
                    case StoredKind.Int: text.Append("i:").Append(store.GetInt(key).ToString(CultureInfo.InvariantCulture)); break;
                    case StoredKind.Float: text.Append("f:").Append(store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture)); break;
                    default: text.Append("?:").Append(store.GetString(key)).Append('|').Append(store.GetInt(key).ToString(CultureInfo.InvariantCulture)); break;
                }
            text.Append('\n');
        }
        ulong hash = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text.ToString()))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static string Join(IEnumerable<int> values) => string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static bool TryParse(string text, out int[] values)
    {
        values = [];
        if (text.Length == 0) return false;
        var parts = text.Split(',');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i])) return false;
        values = result;
        return true;
    }

    /// <summary>The prepared record between the menu and the match scene, kept on the manager's object so it survives the scene change.</summary>
    private sealed class Pending : Component
    {
        public Record? record;
        protected override bool WantsUpdate => false;

        public static Pending Of(GameManager manager) =>
            manager.gameObject.GetComponent<Pending>() ?? manager.gameObject.AddComponent<Pending>();
    }
}

/// <summary>
/// Resumes a prepared saved match when its match scene starts (or removes the saved match when another local
/// match starts). It sits beside the match controller and starts after it, so it finds the first turn begun.
/// </summary>
public sealed class SavedMatchResume : Component
{
    public GameController? match;
    /// <summary>This match took the place of a saved one.</summary>
    public bool resumed;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (match != null) resumed = SavedMatch.ResumeIfPending(match);
    }
}
