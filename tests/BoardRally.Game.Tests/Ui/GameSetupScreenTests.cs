/*
 * Follows the game set-up screen from the menu's play button to the loaded match: seats, names,
 * stakes, board choice and what is stored between visits. Open prepares a world and clicks through
 * to the screen, and SelectBoard goes through the real board dialog. The tests then change seats
 * or stakes and compare the screen, the app manager's coin figures, GameManager.gameSettings and
 * the stored preferences. These last two are static, so each test that opens the screen disposes
 * its world.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class GameSetupScreenTests
{
    /// <summary>
    /// The optional action runs after the first-start questions but before the click on play, so
    /// stored stakes and coins are in place when the set-up screen reads them. The caller disposes
    /// the world.
    /// </summary>
    private static (AppWorld app, GameSetupScreen setup) Open(Action<AppWorld>? before = null)
    {
        var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        before?.Invoke(app);
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("PlayButton")!.GetComponent<Button>()!);
        return (app, Assert.IsType<GameSetupScreen>(app.Menu.currentScreen));
    }

    private static string[] Names(GameSetupScreen s) => Enumerable.Range(0, s.numberOfPlayers).Select(i => s.Seat(i).nickname).ToArray();

    [Fact]
    public void A_fresh_install_offers_one_person_against_three_computers_for_free()
    {
        var (app, setup) = Open();
        using var _ = app;

        Assert.Equal(4, setup.numberOfPlayers);
        Assert.Equal(["Player 1", "Janice", "Ralph", "Alice"], Names(setup));
        Assert.False(setup.Seat(0).isAI);
        Assert.All(Enumerable.Range(1, 3), i => Assert.True(setup.Seat(i).isAI));
        Assert.Equal(app.Manager.playerAvatarId, setup.Seat(0).avatarId);
        Assert.Equal(0, setup.coinsDropdown!.value);
        Assert.Equal(GameManager.GameState.GameSetup, app.Manager.gameState);
        Assert.Equal(GameManager.GameType.Singleplayer, app.Manager.gameType);
        // A computer's name and avatar are not for editing.
        Assert.False(setup.seats[1].nicknameField.interactable);
        Assert.True(setup.seats[0].nicknameField.interactable);
    }

    /// <summary>
    /// What is given is the stake per seat times the people, and the prize is 0.8 of that stake
    /// over all seats. With a stake of 1500, two people and four seats: 1500 × 2 = 3000 given, 1500
    /// × 4 × 0.8 = 4800 to win.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, "Give <sprite=1>500<br>Play for <sprite=2>1600")]
    [InlineData(4, 1, 4, "Give <sprite=3>25000<br>Play for <sprite=3>80000 +<sprite=4>")]
    [InlineData(4, 2, 2, "Give <sprite=2>3000<br>Play for <sprite=3>4800")]
    [InlineData(3, 1, 3, "Give <sprite=3>5000<br>Play for <sprite=3>12000")]
    public void Stake_entries_say_what_is_given_and_what_can_be_won(int seats, int humans, int entry, string text) =>
        Assert.Equal(text, GameSetupScreen.StakeEntries(seats, humans)[entry]);

    /// <summary>
    /// The first row has no computer and the second no person. Either way the list holds a single
    /// entry, so index 0 is the only valid choice.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 0)]
    public void Without_a_computer_or_without_a_person_only_the_free_game_is_offered(int seats, int humans) =>
        Assert.Equal(["<sprite=0>Free game"], GameSetupScreen.StakeEntries(seats, humans));

    [Fact]
    public void Making_every_seat_human_leaves_only_the_free_game()
    {
        var (app, setup) = Open();
        using var _ = app;
        Assert.Equal(5, setup.coinsDropdown!.options.Count);
        // Each click turns one computer seat into a person. The five entries, free game and four
        // stakes, must shrink to one as the last computer goes.
        for (int i = 1; i < 4; i++) app.Click(setup.seats[i].typeButton);

        Assert.Single(setup.coinsDropdown.options);
        Assert.Equal("Human", setup.seats[3].typeText.text);
        Assert.Equal("Player 4", setup.Seat(3).nickname);
    }

    /// <summary>
    /// Set-ups are stored per number of seats. Seat 1 is renamed with four seats, must still be a
    /// computer with three, and returns as Grandma when four are chosen again.
    /// </summary>
    [Fact]
    public void Each_number_of_seats_keeps_its_own_seats()
    {
        var (app, setup) = Open();
        using var _ = app;
        app.Click(setup.seats[1].typeButton); // seat 1 becomes a person
        setup.ChangePlayerNickname(1, "Grandma");
        setup.Hide(); // stores the four-seat set-up
        setup.Show();

        setup.ChangeNumberOfPlayers(3);
        Assert.Equal("Player 1", setup.Seat(0).nickname);
        Assert.True(setup.Seat(1).isAI);
        setup.ChangeNumberOfPlayers(4);

        Assert.Equal("Grandma", setup.Seat(1).nickname);
        Assert.False(setup.Seat(1).isAI);
        // The stored flag is true for a computer. The fallback of true makes a missing key fail.
        Assert.False(Prefs.Load(GameSetupScreen.TypeKey(4, 1), true));
    }

    [Fact]
    public void Computer_names_rotate_through_the_list_across_set_ups()
    {
        var (app, setup) = Open();
        using var _ = app;
        setup.ChangeNumberOfPlayers(2);
        Assert.Equal("Tony", setup.Seat(1).nickname); // after Janice, Ralph and Alice
        // Four names have been handed out by now, three for the opening set-up and one for the
        // two-seat one, so the stored position is 4 and outlives the change of seats.
        Assert.Equal(4, Prefs.Load(GameSetupScreen.LAST_AI_NICKNAME_KEY, -1));
    }

    /// <summary>
    /// The button at index i stands for i + 2 seats, so index 3 is five seats and index 4 is six.
    /// Returning to a four-seat board while six are chosen must lower the count as well as hide the
    /// buttons.
    /// </summary>
    [Fact]
    public void The_six_seat_board_offers_five_and_six_seats_and_a_four_seat_board_takes_them_back()
    {
        var (app, setup) = Open();
        using var _ = app;
        Assert.False(setup.playersCountButtons[3].gameObject.ActiveSelf);

        SelectBoard(app, setup, GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS);
        Assert.True(setup.playersCountButtons[4].gameObject.ActiveSelf);
        app.Click(setup.playersCountButtons[4]);
        Assert.Equal(6, setup.numberOfPlayers);
        Assert.All(setup.seats, s => Assert.True(s.root.ActiveSelf));

        SelectBoard(app, setup, GameSettings.BOARD_TYPE_LUDO);
        Assert.Equal(4, setup.numberOfPlayers);
        Assert.False(setup.playersCountButtons[4].gameObject.ActiveSelf);
        Assert.False(setup.seats[4].root.ActiveSelf);
    }

    /// <summary>
    /// Chooses a board the way a player does and checks that the choice reached both the settings
    /// and the store, so later checks in the calling test rest on a real change of board.
    /// </summary>
    private static void SelectBoard(AppWorld app, GameSetupScreen setup, int board)
    {
        app.Click(setup.gameObject.FindDeep("BoardButton")!.GetComponent<Button>()!);
        var dialog = Assert.IsType<BoardSelectionDialog>(app.ActiveDialog);
        app.Click(dialog.boardButton[board]!);
        Assert.Equal(board, GameManager.gameSettings!.boardType);
        Assert.Equal(board, Prefs.Load(GameSettings.OPTIONS_BOARD_TYPE_KEY, -1));
    }

    [Fact]
    public void A_stake_the_player_can_no_longer_afford_falls_back_to_the_free_game()
    {
        var (app, setup) = Open(a =>
        {
            Prefs.Save(GameSetupScreen.COINS_DROPDOWN_VALUE_KEY, 2);
            // Entry 2 costs one person 1500, so 1499 is one coin short and tests the exact limit.
            a.Manager.coins = 1499;
        });
        using var _ = app;
        Assert.Equal(0, setup.coinsDropdown!.value);
        Assert.Equal(0, app.Manager.coinsToGive);
    }

    /// <summary>
    /// Entry 1 takes 500 from one person and pays 500 × 4 × 0.8 = 1600. The manager must hold these
    /// figures as soon as the screen opens, without the player touching the list.
    /// </summary>
    [Fact]
    public void An_affordable_stored_stake_is_chosen_again_and_sets_the_prize()
    {
        var (app, setup) = Open(a => Prefs.Save(GameSetupScreen.COINS_DROPDOWN_VALUE_KEY, 1));
        using var _ = app;
        Assert.Equal(1, setup.coinsDropdown!.value);
        Assert.Equal((500, 1600, false), (app.Manager.coinsToGive, app.Manager.coinsToWin, app.Manager.isMedalToWin));
    }

    [Fact]
    public void Starting_without_enough_coins_is_refused_and_said()
    {
        var (app, setup) = Open();
        using var _ = app;
        // Lowered only after the screen has opened, so the fallback made on opening cannot hide
        // the refusal at the start.
        app.Manager.coins = 100;
        setup.coinsDropdown!.value = 1; // the player's own choice: kept, but refused at the start

        setup.StartGame();
        app.Host.Step();

        Assert.Equal(1, setup.coinsDropdown.value);
        // Still at scene 0 after a step, so no match was loaded.
        Assert.Equal(0, app.World.Scenes.ActiveSceneIndex);
        Assert.IsType<NotEnoughCoinsDialog>(app.ActiveDialog);
    }

    [Fact]
    public void Starting_stores_the_seats_and_opens_the_match_of_the_chosen_board()
    {
        var (app, setup) = Open();
        using var _ = app;
        app.World.Scenes.Register("spare", _ => { });
        SelectBoard(app, setup, GameSettings.BOARD_TYPE_CHAUPAR);
        // The padding must be gone in both the settings and the stored name checked below.
        setup.ChangePlayerNickname(0, "  Ada  ");

        app.Click(setup.startButton!);

        Assert.Equal(4, app.World.Scenes.ActiveSceneIndex);
        var seats = GameManager.gameSettings!.playersData;
        Assert.Equal("Ada", seats[0].nickname);
        Assert.Equal(4, GameManager.gameSettings.numberOfPlayers);
        Assert.Equal("Ada", Prefs.Load(GameSetupScreen.NicknameKey(4, 0), ""));
        // Seat 2 was never edited, yet its default colour is written: starting stores untouched
        // seats too.
        Assert.Equal(GameSettings.GetPlayerDefaultColorId(2), Prefs.Load(GameSetupScreen.ColorKey(4, 2), -1));
        Assert.NotEqual(seats[0].colorId, seats[1].colorId);
    }

    [Fact]
    public void An_emptied_name_falls_back_to_the_seat_name()
    {
        var (app, setup) = Open();
        using var _ = app;
        // Blanks alone count as empty, so the seat gets its numbered name instead of a blank
        // label.
        setup.ChangePlayerNickname(0, "   ");
        Assert.Equal("Player 1", setup.Seat(0).nickname);
    }
}
