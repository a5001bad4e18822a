/*
 * Gives finishing seats their places, credits the local player and turns the outcome into result
 * rows. PlayerWon handles each finisher; when one seat is left it places that seat too and calls
 * EndGame, which stops running steps and input and shows the results. ProcessMyPlayerFinished has
 * to run before that, because it sets the place, the bonus flag and sometimes a reduced prize that
 * BuildResultRows reads. The count of finished players drives the places, the medals and the
 * numbering of unfinished rows.
 */
using System.Collections;
using System.Globalization;
using BoardRally.Engine.Timing;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Match;

/// <summary>One row of the results dialog.</summary>
public sealed record GameResultRow(
    int row, int playerId, string nickname, string avatarId, int colorId, bool isAI, int level, int crestId, bool hasMedal,
    int place, bool showMedal, long coins, int xp, bool dailyBonus, bool disconnected, string nameText, string coinsText, string xpText);

/// <summary>Places, rewards and the results of a match.</summary>
public sealed partial class GameController
{
    /// <summary>Shows the results; the screens install it, a headless match leaves it empty.</summary>
    public static Action<GameController, IReadOnlyList<GameResultRow>>? ResultsPresenter;
    /// <summary>Shows the level-up celebration (old level, new level).</summary>
    public static Action<int, int>? LevelUpPresenter;
    /// <summary>Opens the in-match quit dialog; without one the back key leaves at once.</summary>
    public static Action<GameController>? QuitDialogPresenter;

    public bool resultsShown;
    public IReadOnlyList<GameResultRow> resultRows = [];

    public void PlayerWon(Player player, float delay)
    {
        // The place is the count before this finisher plus one, so the count may rise only
        // afterwards. Places beyond the playersMedal array get no medal.
        player.SetFinished(finishedPlayersCount + 1, finishedPlayersCount < playersMedal.Length ? playersMedal[finishedPlayersCount] : null);
        finishedPlayersCount++;
        // The flag lets only the first local seat to finish collect rewards; later ones skip this
        // block.
        if (!myPlayerFinishedProcessed && isMyPlayerTurn)
        {
            ProcessMyPlayerFinished(player.finishedAs);
            if (!IsMultiplayer) endGameButton?.SetActive(true);
            Analytics.LogLevelEnd(LevelName(IsMultiplayer ? "multiplayer" : "singleplayer"), 1);
        }
        // With one seat left the order is settled: in a three-seat match the second finisher makes
        // 2 >= 2. The last seat then takes place 3 while the count stays at 2, which keeps a medal
        // off its result row.
        if (finishedPlayersCount >= playingPlayers.Count - 1)
        {
            var last = unplacedPlayers.FirstOrDefault();
            if (last != null)
            {
                last.SetFinished(finishedPlayersCount + 1, null);
                if (!myPlayerFinishedProcessed && IsLocalSeat(last)) ProcessMyPlayerFinished(last.finishedAs);
            }
            EndGame();
        }
        StartStep(Celebrate(player, delay));
    }

    private IEnumerator Celebrate(Player player, float delay)
    {
        yield return new WaitForSeconds(delay);
        player.ShowMedal();
        PlaySound(AUDIO_PLAYER_WIN);
        if (mFireworkSpawner != null)
        {
            mFireworkSpawner.position = player.fireworkPosition;
            mFireworkSpawner.StartFirework(3);
        }
        // A celebration during play skips the save; one that finds the match ended writes the
        // prefs.
        if (State == GameManager.GameState.Ended) Manager?.SavePrefs();
    }

    public void EndGame()
    {
        // The celebration of the last finisher still runs: it is started after this.
        StopAllSteps();
        if (Manager != null) Manager.gameState = GameManager.GameState.Ended;
        ignoreInput = true;
        throwEnabled = moveEnabled = aiThrowEnabled = aiMoveEnabled = false;
        roundTimer.Stop();
        // Clears the resume flag for a finished local match. Multiplayer matches and replays leave
        // it as it was.
        if (!IsMultiplayer && !IsReplay) Prefs.Save(Player.CAN_LOAD_GAME_KEY, false);
        ShowGameResultsDialog();
    }

    /// <summary>Experience for a place before the daily bonus and the last × 1.5.</summary>
    public int BaseXp(int place, bool won, bool countMultiplayerBonus)
    {
        // A place outside the table, such as 0, takes the last entry.
        int x = GameManager.gameXp[place >= 1 && place <= GameManager.gameXp.Length ? place - 1 : GameManager.gameXp.Length - 1];
        // A free match divides the experience by 2.5, so 100 becomes 40; a missing Manager counts
        // as free.
        if ((Manager?.selectedGamePrice ?? 0) == 0) x = RoundHalfEven(x / 2.5);
        if (IsMultiplayer && countMultiplayerBonus && !(won && Manager?.wonBecauseParticipantDisconnected == true))
            x = RoundHalfEven(1.5 * x);
        return x;
    }

    /// <summary>
    /// Halves go to the even neighbour: 1.5 × 15 = 22.5 gives 22, while 1.5 × 5 = 7.5 gives 8. Each
    /// multiplier is rounded on its own, so their order can change the total.
    /// </summary>
    private static int RoundHalfEven(double v) => (int)Math.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Credits the local player's coins, medal, counters and experience. It does not check the
    /// processed flag itself, so callers must, or the rewards are paid twice. A paid multiplayer
    /// win with the daily bonus and a base of 100 goes 100, 200, 300, then 450 after the last
    /// factor.
    /// </summary>
    public void ProcessMyPlayerFinished(int finishedAs)
    {
        // Both fields are set before the Manager check, so a match without a manager still records
        // the place.
        myPlayerFinishedAs = finishedAs;
        myPlayerFinishedProcessed = true;
        var gm = Manager;
        if (gm is null) return;
        bool free = gm.selectedGamePrice == 0;
        int x = BaseXp(finishedAs, finishedAs == 1, countMultiplayerBonus: false);
        if (finishedAs == 1)
        {
            gm.wonGame = true;
            // The prize is split by the participants still connected plus one: 300 with two
            // connected leaves 100. The manager's own value is changed, so the result row shows
            // the reduced prize too. Without the callback the divisor is 1.
            if (IsMultiplayer && gm.wonBecauseParticipantDisconnected)
                gm.coinsToWin /= (ConnectedParticipantsCount?.Invoke() ?? 0) + 1;
            long prize = gm.coinsToWin;
            // The daily bonus needs a first place in a paid match. It adds half the prize, rounded
            // down (101 becomes 151), and doubles the experience; the flag tells the result rows
            // about it.
            if (!free && gm.dailyBonusAvailable)
            {
                dailyBonusReceived = true;
                gm.UseDailyBonus();
                prize += prize / 2;
                x *= 2;
            }
            if (prize > 0)
            {
                gm.EarnCoins(prize, GameManager.COIN_ACTION_GAME_WON);
                Analytics.LogEarnVirtualCurrency("coins", prize);
            }
            if (gm.isMedalToWin) gm.playerMedalCount++;
            if (IsMultiplayer)
            {
                if (!gm.wonBecauseParticipantDisconnected) x = RoundHalfEven(1.5 * x);
                gm.multiplayerGamesWin++;
            }
            else gm.singleplayerGamesWin++;
        }
        else if (IsMultiplayer)
        {
            x = RoundHalfEven(1.5 * x);
        }
        CountFinished(gm);
        x = RoundHalfEven(1.5 * x);
        gm.AddPlayerXp(x);
        // Has to follow AddPlayerXp, since it compares the manager's level with the one at the
        // start.
        CheckPlayerLevelUp();
        quitWarningVisible = false;
    }

    private void CountFinished(GameManager gm)
    {
        if (IsMultiplayer)
        {
            gm.multiplayerGamesFinished++;
            // A board type without a slot in the array counts only in the total.
            if (board.type >= 0 && board.type < gm.multiplayerGamesFinishedCounts.Length) gm.multiplayerGamesFinishedCounts[board.type]++;
        }
        else
        {
            gm.singleplayerGamesFinished++;
            if (board.type >= 0 && board.type < gm.singleplayerGamesFinishedCounts.Length) gm.singleplayerGamesFinishedCounts[board.type]++;
        }
    }

    /// <summary>Participants still connected in a multiplayer match; the multiplayer side reports it.</summary>
    public Func<int>? ConnectedParticipantsCount { get; set; }

    public void CheckPlayerLevelUp()
    {
        var gm = Manager;
        if (gm is null || gm.playerLevel <= playerLevelAtGameStart) return;
        // Several levels gained at once give one celebration: from 3 to 5 it is called once with 3
        // and 5.
        LevelUpPresenter?.Invoke(playerLevelAtGameStart, gm.playerLevel);
        foreach (var p in players)
            if (p.isPlaying && IsLocalSeat(p)) p.SetLevel(gm.playerLevel);
    }

    /// <summary>The warning of the quit dialog; hidden once leaving costs nothing more.</summary>
    public bool quitWarningVisible = true;

    public void ShowGameResultsDialog()
    {
        // The results appear once, as soon as the match ends; the winner's celebration runs beside them.
        if (resultsShown) return;
        // Set before the rows are built and presented, so a nested call returns at once.
        resultsShown = true;
        endGameButton?.SetActive(false);
        resultRows = BuildResultRows();
        if (Manager != null) Manager.gameState = GameManager.GameState.Ended;
        Analytics.SetCurrentScreen((IsMultiplayer ? "Multiplayer" : "Singleplayer") + "_GameResultsDialog", "GameResultsDialog");
        ResultsPresenter?.Invoke(this, resultRows);
    }

    public List<GameResultRow> BuildResultRows()
    {
        var gm = Manager;
        var rows = new List<GameResultRow>();
        // Unfinished seats are numbered after the finished ones: with two finishers they get rows
        // 2, 3 and so on.
        int unfinishedRow = finishedPlayersCount;
        int priceLevel = gm?.selectedGamePrice ?? 0;
        foreach (var p in players)
        {
            // Seats that neither play nor were disconnected get no row and use up no number.
            if (!p.isPlaying && !p.isDisconnected) continue;
            int row = p.finished ? p.finishedAs - 1 : unfinishedRow++;
            bool showMedal = row <= 2 && p.finished && p.finishedAs <= finishedPlayersCount;
            // First place shows the prize; when the match ended early, unfinished seats show
            // coinsToGive instead; others show 0.
            long coins = p.finished && p.finishedAs == 1 ? gm?.coinsToWin ?? 0
                : earlyGameEnd && !p.finished ? gm?.coinsToGive ?? 0 : 0;
            int xp = 0;
            // A local match shows experience only on the row with the local player's place,
            // multiplayer on every finished row; an early end shows none.
            if (!earlyGameEnd && p.finished && (IsMultiplayer || p.finishedAs == myPlayerFinishedAs))
                xp = BaseXp(p.finishedAs, p.finishedAs == 1, countMultiplayerBonus: true);
            bool bonus = dailyBonusReceived && IsLocalSeat(p);
            var name = p.nickname;
            if (p.isDisconnected)
            {
                // A name over 25 characters keeps 22 plus three dots, so it is 25 long again. Only
                // the display text is cut; the row's nickname stays whole.
                if (name.Length > 25) name = name[..22] + "...";
                name += "<br><size=32>(Disconnected)</size>";
            }
            string icon = coins <= 0 ? "<sprite=0>" : priceLevel > 2 ? "<sprite=3>" : priceLevel == 2 ? "<sprite=2>" : "<sprite=1>";
            var coinsText = icon + coins.ToString("N0", CultureInfo.InvariantCulture);
            if (p.finishedAs == 1 && p.finished && gm?.isMedalToWin == true) coinsText += "+<sprite=4>";
            // Uses the same integer half that was added to the prize.
            if (bonus && coins > 0) coinsText += "<br><size=24>+" + icon + (coins / 2).ToString("N0", CultureInfo.InvariantCulture) + " (bonus)</size>";
            var xpText = xp.ToString("N0", CultureInfo.InvariantCulture) + " XP";
            if (bonus && xp > 0) xpText += "<br><size=24>+" + xp.ToString("N0", CultureInfo.InvariantCulture) + " XP (bonus)</size>";
            if (!p.isAI && xp > 0) xpText += "<br><size=24>+" + (xp / 2).ToString("N0", CultureInfo.InvariantCulture) + " XP (finish bonus)</size>";
            rows.Add(new GameResultRow(row, p.id, p.nickname, p.avatarId, p.colorId, p.isAI, p.level, p.playerCrestId, p.hasMedal,
                p.finished ? p.finishedAs : 0, showMedal, coins, xp, bonus, p.isDisconnected, name, coinsText, xpText));
        }
        rows.Sort((a, b) => a.row.CompareTo(b.row));
        return rows;
    }

    private void HandleBackKey()
    {
        // After the end, or in a replay, there is nothing to confirm. Otherwise an open dialog
        // gets the key first, and only if none takes it does the quit dialog open.
        if (State == GameManager.GameState.Ended || IsReplay)
        {
            Manager?.QuitToMainMenu();
            return;
        }
        if (Manager?.HandleBackInDialogs() == true) return;
        if (QuitDialogPresenter != null) QuitDialogPresenter(this);
        else Manager?.QuitToMainMenu();
    }

    /// <summary>The quit dialog's confirm: leave the match for the menu.</summary>
    public void ConfirmQuitToMainMenu()
    {
        // The name gets the "early_" prefix while the local player's finish has not been
        // processed.
        Analytics.LogSelectContent("button", (myPlayerFinishedProcessed ? "" : "early_") + "quit_to_main_menu");
        Manager?.QuitToMainMenu();
    }

    /// <summary>Leaving a local match that has not ended keeps it to resume later.</summary>
    public void SaveGame() => SavedMatch.Save(this);
}
