/*
 * Checks which dice kind and count GameSettings loads for a board from stored values, and which
 * pairs it agrees to save. Values reach the in-memory store either raw, through the Store helper,
 * or through SaveDiceOptions; LoadBoardOptions then puts them into diceType and numberOfDices,
 * which the tests compare with literal numbers. Prefs is static, so the constructor resets the
 * statics before plugging in its own store and Dispose resets them again. xUnit builds a new
 * instance for each case, so no case sees another's store.
 */
using BoardRally.Engine.Storage;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Dice;

public sealed class DiceKindsSettingsTests : IDisposable
{
    private readonly MemoryKeyValueStore store = new();
    private readonly GameSettings settings = new();

    public DiceKindsSettingsTests()
    {
        GameStatics.Reset();
        Prefs.Use(store, new Engine.Platform.ManualClock(ProfileWorld.START));
    }

    public void Dispose() => GameStatics.Reset();

    private void Store(int board, int kind, int count)
    {
        // Writes under the board's own keys and bypasses SaveDiceOptions, so a test can plant a
        // pair the board would refuse.
        store.SetInt(GameSettings.BoardOptionKey(board, GameSettings.DICE_TYPE_SUFFIX), kind);
        store.SetInt(GameSettings.BoardOptionKey(board, GameSettings.NUMBER_OF_DICES_SUFFIX), count);
    }

    [Fact]
    public void Each_board_keeps_its_own_dice_and_an_empty_store_gives_one_die()
    {
        Store(3, GameSettings.DICE_TYPE_COWRIES, 7);
        Store(0, GameSettings.DICE_TYPE_CUBICAL, 2);

        var seen = new List<(int, int)>();
        // Board 3 comes round again last, on the same settings object, so loading other boards
        // must not disturb its pair. Boards 1 and 2 have nothing stored and must give (0, 1), not
        // board 0's leftover 2.
        foreach (int board in new[] { 3, 0, 1, 2, 3 })
        {
            settings.LoadBoardOptions(board);
            seen.Add((settings.diceType, settings.numberOfDices));
        }

        Assert.Equal([(2, 7), (0, 2), (0, 1), (0, 1), (2, 7)], seen);
    }

    /// <summary>
    /// An offered kind with a bad count keeps the kind: cowries with 8 or 3 become 6. A kind not
    /// offered loses its count too: kind 7 with 2 loads as (0, 1).
    /// </summary>
    [Theory]
    // board, stored kind, stored count, loaded kind, loaded count
    [InlineData(3, 1, 2, 1, 2)]
    [InlineData(3, 1, 3, 1, 3)]
    [InlineData(3, 1, 1, 1, 3)]   // one stick is no set
    [InlineData(3, 2, 5, 2, 5)]
    [InlineData(3, 2, 8, 2, 6)]
    [InlineData(3, 2, 3, 2, 6)]
    [InlineData(3, 0, 4, 0, 1)]
    [InlineData(3, 0, 0, 0, 1)]
    [InlineData(0, 1, 3, 0, 1)]   // sticks and shells belong to Chaupar
    [InlineData(2, 2, 6, 0, 1)]
    [InlineData(1, 7, 2, 0, 1)]   // no such kind
    [InlineData(3, -1, 6, 0, 1)]
    public void A_stored_choice_a_board_does_not_offer_falls_back_to_what_it_does(int board, int kind, int count, int loadedKind, int loadedCount)
    {
        Store(board, kind, count);

        settings.LoadBoardOptions(board);

        Assert.Equal(loadedKind, settings.diceType);
        Assert.Equal(loadedCount, settings.numberOfDices);
    }

    [Fact]
    public void Only_a_choice_the_board_offers_is_saved()
    {
        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        Assert.True(settings.SaveDiceOptions(GameSettings.DICE_TYPE_LONG_DICE, 2));
        Assert.False(settings.SaveDiceOptions(GameSettings.DICE_TYPE_COWRIES, 4));
        Assert.Equal((1, 2), (settings.diceType, settings.numberOfDices));

        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        Assert.False(settings.SaveDiceOptions(GameSettings.DICE_TYPE_COWRIES, 6));
        Assert.True(settings.SaveDiceOptions(GameSettings.DICE_TYPE_CUBICAL, 3));

        // A new object has to read from the store, so this proves the pairs were written and that
        // saving for Ludo left Chaupar's pair alone.
        var fresh = new GameSettings();
        fresh.LoadBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        Assert.Equal((1, 2), (fresh.diceType, fresh.numberOfDices));
        fresh.LoadBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        Assert.Equal((0, 3), (fresh.diceType, fresh.numberOfDices));
    }

    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void Chaupar_alone_offers_sticks_and_shells(int board, int[] kinds) => Assert.Equal(kinds, DiceKinds.AllowedOn(board));
}
