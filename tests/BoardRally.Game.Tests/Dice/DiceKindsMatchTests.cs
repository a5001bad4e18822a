/*
 * Checks the kinds of dice at the level of whole matches and of the holder that carries their
 * controller. Computer-only matches are played to the end for combinations of board, kind and
 * count, and their final places are examined. Further tests cover how DiceController.AddTo reuses
 * or replaces a controller, and how a multiplayer seat ignores the dice chosen in the settings.
 */
using BoardRally.Game.Dice;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Dice;

public class DiceKindsMatchTests
{
    public static TheoryData<int, int, int, int> Matches()
    {
        // board, dice kind, count, players
        var data = new TheoryData<int, int, int, int>();
        // The Chaupar board runs through each kind with each count that kind allows.
        foreach (int kind in DiceKinds.ALL)
            for (int count = DiceKinds.MinCount(kind); count <= DiceKinds.MaxCount(kind); count++)
                data.Add(GameSettings.BOARD_TYPE_CHAUPAR, kind, count, 4);
        // The boards numbered below Chaupar are played only with two and three six-sided dice, at
        // their maximum number of players.
        for (int board = 0; board < GameSettings.BOARD_TYPE_CHAUPAR; board++)
            for (int count = 2; count <= 3; count++)
                data.Add(board, GameSettings.DICE_TYPE_CUBICAL, count, GameSettings.GetMaxPlayersNumber(board));
        return data;
    }

    [Theory, MemberData(nameof(Matches))]
    public void A_computer_only_match_with_every_dice_kind_and_count_ends_with_places_one_to_n(int board, int kind, int count, int players)
    {
        // Three seeds per row give different courses of play, and a failure message names the seed
        // to repeat.
        for (int seed = 1; seed <= 3; seed++)
        {
            var outcome = MatchSimulation.PlayOne(board, players, seed, s =>
            {
                s.diceType = kind;
                s.numberOfDices = count;
            });

            var dice = GameController.instance!.players.First(p => p.diceController != null).diceController!;
            // Confirms that the match really used the requested kind; without this, a fallback to
            // another kind could still end properly and pass.
            Assert.Equal(kind, dice.diceType);
            Assert.True(outcome.ended, $"seed {seed}: no end after {outcome.frames} frames");
            Assert.Empty(outcome.faults);
            var places = MatchSimulation.SeatsFor(board, players).Select(s => outcome.placeBySeat[s]).Order();
            // Sorted places must be exactly 1 to n, which excludes ties and gaps: with four
            // players, 1, 1, 3, 4 fails.
            Assert.Equal(Enumerable.Range(1, players), places);
        }
    }
}

public class DiceKindsControllerTests
{
    [Fact]
    public void A_holder_gets_the_controller_of_the_chosen_kind_told_its_count_and_a_controller_of_another_kind_goes()
    {
        var world = new Engine.Scenes.World(new Engine.Scenes.WorldServices { Random = new Engine.Platform.RandomSource(1) });
        var holder = world.CreateObject("Dice");

        var cubical = DiceController.AddTo(holder, GameSettings.DICE_TYPE_CUBICAL, 2);
        Assert.IsType<CubicalDiceController>(cubical);
        Assert.Equal(2, cubical.numberOfDices);
        // Asking for the same kind again returns the same controller and only updates its count.
        Assert.Same(cubical, DiceController.AddTo(holder, GameSettings.DICE_TYPE_CUBICAL, 3));
        Assert.Equal(3, cubical.numberOfDices);

        var cowries = Assert.IsType<CowriesController>(DiceController.AddTo(holder, GameSettings.DICE_TYPE_COWRIES, 7));
        // Cowries keep their count in numberOfCowries, where 7 is allowed, whereas the six-sided
        // controller limits numberOfDices to 3.
        Assert.Equal(7, cowries.numberOfCowries);
        var sticks = Assert.IsType<LongDiceController>(DiceController.AddTo(holder, GameSettings.DICE_TYPE_LONG_DICE, 2));
        Assert.Equal(2, sticks.numberOfDices);
        Assert.IsType<CubicalDiceController>(DiceController.AddTo(holder, 9, 1));
        world.Frame(1f / 60f);

        // After one frame a single controller may remain, so those replaced along the way must be
        // gone by then.
        Assert.IsType<CubicalDiceController>(Assert.Single(holder.GetComponents<DiceController>()));
    }
}

public class DiceKindsMultiplayerTests
{
    [Fact]
    public void A_multiplayer_match_plays_with_one_six_sided_die_whatever_the_board_options_say()
    {
        // Static game state is cleared before and after, so settings and the multiplayer mode do
        // not carry over between tests.
        Tests.Profile.GameStatics.Reset();
        var world = new Engine.Scenes.World(new Engine.Scenes.WorldServices { Random = new Engine.Platform.RandomSource(1), Store = new Engine.Storage.MemoryKeyValueStore() });
        var o = world.CreateObject("GameManager");
        var settings = o.AddComponent<GameSettings>();
        var manager = o.AddComponent<Game.App.GameManager>();
        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        // Set after the board options are loaded, so that seven cowries is the choice in force
        // when the seat is initialised.
        settings.diceType = GameSettings.DICE_TYPE_COWRIES;
        settings.numberOfDices = 7;
        // The game type has to be in place before seat.Init, whose resulting controller is what
        // the test examines.
        manager.gameType = Game.App.GameManager.GameType.Multiplayer;
        var match = MatchScene.Build(world, GameSettings.BOARD_TYPE_CHAUPAR)!;
        var seat = match.players[0];

        seat.isPlaying = true;
        seat.Init();

        var dice = Assert.IsType<CubicalDiceController>(seat.diceController);
        Assert.Equal(1, dice.numberOfDices);
        Tests.Profile.GameStatics.Reset();
    }
}
