/*
 * Plays through the shop dialogs as a player would, with no screen: open, mark, buy, confirm,
 * cancel. The Fixture gives a test its own world with a chosen balance, registers the dialog
 * templates and steps the host once. A picker then gets its starting choice and its callback
 * through Init or Open, and only after that goes to DialogManager.ShowDialog. Tests click buttons
 * or call the handlers directly, then compare what the callback received, the coin balance, the
 * stored unlocks and the dialog now on top.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>The not-enough-coins dialog, the colour picker and the avatar, skin and crest pickers, driven headlessly.</summary>
public class PickerDialogsTests
{
    /// <summary>
    /// Owns the world and the host of one test. Tests hold it in a using declaration, so the
    /// statics are reset even when an assertion fails.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The order matters: CosmeticsWorld resets the game's statics when it is made, so it comes
        /// first, and the time of the last free coins must be set before the first step, or a coin
        /// counter could add to the balance under test.
        /// </summary>
        public Fixture(long coins)
        {
            W = new CosmeticsWorld(coins);
            NotEnoughCoinsDialog.ResetStatics();
            CosmeticsMenu.RegisterTemplates(W.World);
            Host = new HeadlessHost(W.World);
            // No free coins due: the pickers' own coin counters leave the balance alone.
            W.Manager.lastFreeCoinsTime = FileTime.Now;
            Host.Step();
        }

        public CosmeticsWorld W { get; }
        public HeadlessHost Host { get; }
        public DialogManager Dialogs => GameManager.dialogManager!;
        public GameManager Manager => W.Manager;
        /// <summary>
        /// Null when no dialog is active, and also when the active one is not a DialogWindow.
        /// </summary>
        public DialogWindow? Top => Dialogs.activeDialog as DialogWindow;

        /// <summary>
        /// Shows a picker with start marked and the disabled ids held by others. These ids come
        /// without seat numbers, so their families are marked just "Taken".
        /// </summary>
        public ColorPicker Picker(int start, params int[] disabled)
        {
            // As callers do: a fresh picker from its template, set up, then shown.
            var picker = W.World.Templates.Create(DialogManager.COLOR_PICKER_DIALOG).GetComponent<ColorPicker>()!;
            picker.templatePath = DialogManager.COLOR_PICKER_DIALOG;
            picker.Init(null, start, disabled, (id, c) => Chosen.Add((id, c)));
            Dialogs.ShowDialog(picker);
            Host.Step();
            return picker;
        }

        /// <summary>
        /// Collects the answers of all pickers made by Picker in this fixture, so a test with two
        /// pickers sees both in one list.
        /// </summary>
        public List<(int id, Color colour)> Chosen { get; } = new();

        /// <summary>
        /// Tests subscribe to the static OnCanceled and do not unsubscribe, so the dialog's statics
        /// are reset at both ends of a fixture's life.
        /// </summary>
        public void Dispose()
        {
            NotEnoughCoinsDialog.ResetStatics();
            W.Dispose();
        }
    }

    [Fact]
    public void Closing_by_the_back_key_answers_false_once_and_raises_the_cancel_event()
    {
        using var f = new Fixture(100);
        var answers = new List<bool>();
        int cancels = 0;
        NotEnoughCoinsDialog.OnCanceled += () => cancels++;
        var d = NotEnoughCoinsDialog.Open(answers.Add)!;
        Assert.Same(d, f.Top);

        f.Dialogs.Back();
        // The second press finds the dialog already closed and must neither answer again nor raise
        // the event again.
        f.Dialogs.Back();
        f.Host.Step();
        Assert.Equal([false], answers);
        Assert.Equal(1, cancels);
        Assert.True(d.gameObject.IsDestroyed);
        Assert.Null(f.Top);
    }

    [Fact]
    public void The_second_action_answers_true_and_leads_to_the_ways_of_getting_coins()
    {
        using var f = new Fixture(100);
        var answers = new List<bool>();
        int cancels = 0;
        NotEnoughCoinsDialog.OnCanceled += () => cancels++;
        NotEnoughCoinsDialog.Open(answers.Add)!.GetCoins();
        Assert.Equal([true], answers);
        // Going on to the ways of getting coins also leaves this dialog, so the cancel event is
        // raised although the answer is true.
        Assert.Equal(1, cancels);
        var where = Assert.IsType<GetCoinsDialog>(f.Top);
        Assert.Contains("every 20 hours", where.freeCoinsText!.text);
    }

    [Fact]
    public void The_ways_to_get_coins_say_when_the_next_free_coins_come()
    {
        using var f = new Fixture(100);
        // 20 h less 61 min leaves 18 h 59 min. The 19 hours added below make 20 h 1 min, so the
        // coins are due and no waiting time is shown.
        f.W.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Contains("next in 18 h 59 min", GetCoinsDialog.FreeCoinsLine(f.Manager));
        f.W.Clock.Advance(TimeSpan.FromHours(19));
        Assert.DoesNotContain("next in", GetCoinsDialog.FreeCoinsLine(f.Manager));
    }

    [Theory]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, new[] { 3, 15, 33, 57 })]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, new[] { 3, 15, 28, 33, 46, 57 })]
    public void With_the_palette_locked_only_the_seat_defaults_are_offered(int boardType, int[] visible)
    {
        using var f = new Fixture(0);
        GameManager.gameSettings!.boardType = boardType;
        var picker = f.Picker(3);
        // Toggles exist for all 60 ids and the locked ones are only hidden, so the expected ids
        // come in palette order, not in seat order.
        Assert.Equal(visible, Enumerable.Range(0, 60).Where(k => picker.Toggle(k)!.gameObject.ActiveSelf));
        Assert.True(picker.unlockButton!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The range from..to is inclusive and covers whole rows of six: 15 blocks rows 2 to 4 (12 to
    /// 29) on the Ludo board, but only rows 2 and 3 (12 to 23) with six seats.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, 15, 12, 29)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, 15, 12, 23)]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, 3, 0, 11)]
    public void Another_seats_colour_takes_its_whole_family_out_of_reach(int boardType, int held, int from, int to)
    {
        using var f = new Fixture(0);
        GameManager.gameSettings!.boardType = boardType;
        f.Manager.colorsUnlocked = true;
        var picker = f.Picker(33, held);
        var unavailable = Enumerable.Range(0, 60).Where(k => !picker.Toggle(k)!.interactable).ToList();
        Assert.Equal(Enumerable.Range(from, to - from + 1), unavailable);
        Assert.All(unavailable, k => Assert.True(picker.Toggle(k)!.gameObject.Find("Taken")!.ActiveSelf));
        Assert.All(unavailable, k => Assert.Equal("Taken", picker.Toggle(k)!.gameObject.Find("Taken/Text")!.GetComponent<Text>()!.text));
        // The suggested colour is the first seat's default, 3, unless its family is held; then it
        // is the next seat's, 15.
        Assert.Equal(held == 3 ? 15 : 3, picker.GetAvailableColorId());
    }

    [Fact]
    public void A_colour_held_by_another_seat_says_which_seat_holds_it()
    {
        // The interface's Init takes pairs of seat and colour. Seats count from 0 and labels from
        // 1, so seat 2 shows as "Seat 3". Colour 12 carries that label without being held itself,
        // because it is in the same family as 15.
        using var f = new Fixture(0);
        f.Manager.colorsUnlocked = true;
        var picker = f.W.World.Templates.Create(DialogManager.COLOR_PICKER_DIALOG).GetComponent<ColorPicker>()!;
        ((IColorChooser)picker).Init(33, [(0, 3), (2, 15)], _ => { });
        f.Dialogs.ShowDialog(picker);
        string Mark(int k) => picker.Toggle(k)!.gameObject.Find("Taken/Text")!.GetComponent<Text>()!.text;
        Assert.Equal("Seat 1", Mark(3));
        Assert.Equal("Seat 3", Mark(12));
        Assert.False(picker.Toggle(33)!.gameObject.Find("Taken")!.ActiveSelf);
    }

    [Fact]
    public void Cancelling_reports_nothing_and_confirming_reports_the_marked_colour()
    {
        using var f = new Fixture(0);
        f.Manager.colorsUnlocked = true;
        var picker = f.Picker(3);
        picker.Toggle(40)!.isOn = true;
        Assert.Equal(40, picker.currentId);
        // Hide is the way out without a choice: 40 is marked at this point, yet the callback must
        // not run.
        picker.Hide();
        Assert.Empty(f.Chosen);

        picker = f.Picker(3);
        picker.Toggle(52)!.isOn = true;
        picker.Confirm();
        Assert.Equal([(52, ColorPicker.GetColor(52))], f.Chosen);
    }

    /// <summary>
    /// One coin below the price and exactly the price: the balance may drop to 0, and a failed try
    /// must leave coins, storage, queue and toggles as they were.
    /// </summary>
    [Theory]
    [InlineData(19_999, false)]
    [InlineData(20_000, true)]
    public void Unlocking_the_palette_needs_its_price_and_then_shows_every_colour(long coins, bool unlocks)
    {
        using var f = new Fixture(coins);
        var picker = f.Picker(3);
        picker.UnlockColors();
        Assert.Equal(unlocks, f.Manager.colorsUnlocked);
        Assert.Equal(unlocks ? 0 : coins, f.Manager.coins);
        Assert.Equal(unlocks, Prefs.Load(GameManager.COLORS_UNLOCKED_KEY, false));
        // Looks at what was flushed, not just written: a new run reads only Disk, so a paid unlock
        // left in memory would be lost. The flag is stored as the int 1.
        Assert.Equal(unlocks, f.W.Store.Disk.TryGetValue(GameManager.COLORS_UNLOCKED_KEY, out var stored) && stored.Int == 1);
        Assert.Equal(unlocks ? [(-20_000L, GameManager.COIN_ACTION_COLORS)] : new List<(long, int)>(), ServerSync.QueuedActions());
        // 60 is the whole palette; 4 are the seat defaults of the board in use.
        Assert.Equal(unlocks ? 60 : 4, Enumerable.Range(0, 60).Count(k => picker.Toggle(k)!.gameObject.ActiveSelf));
        Assert.Equal(!unlocks, picker.unlockButton!.gameObject.ActiveSelf);
        Assert.Equal(!unlocks, f.Top is NotEnoughCoinsDialog);
    }

    [Fact]
    public void The_avatar_picker_reopens_on_the_last_tab_and_lists_its_collections()
    {
        using var f = new Fixture(0);
        var picker = AvatarsDialog.Build(f.W.World, null);
        f.Dialogs.ShowDialog(picker);
        Assert.Equal(0, picker.activeTabIndex);
        Assert.Equal(42, picker.Items.Count());
        picker.ChangeTab(2);
        f.Host.Step();
        Assert.Equal(43, picker.Items.Count());
        // The third tab joins two collections: its items start in 3 and end in 4.
        Assert.Equal("3_0", picker.Items.First().Name);
        Assert.Equal("4_26", picker.Items.Last().Name);
        // The same picker object is hidden and shown again, and the tab must survive that.
        picker.Hide();
        f.Dialogs.ShowDialog(picker);
        Assert.Equal(2, picker.activeTabIndex);
        Assert.Equal(43, picker.Items.Count());
    }

    [Fact]
    public void Only_the_first_avatar_can_be_chosen_by_a_new_player_and_the_others_show_their_price()
    {
        using var f = new Fixture(0);
        var picker = AvatarsDialog.Build(f.W.World, null);
        f.Dialogs.ShowDialog(picker);
        var items = picker.Items.ToList();
        Assert.True(PickerKit.PictureButton(items[0])!.interactable);
        Assert.False(PickerKit.LockOverlay(items[0])!.ActiveSelf);
        // A locked item's picture cannot be pressed, so it can only be reached through its lock
        // overlay.
        Assert.All(items.Skip(1), i => Assert.False(PickerKit.PictureButton(i)!.interactable));
        Assert.Equal("<sprite=0>500", PickerKit.PriceLabel(items[1])!.text);
        Assert.Equal("<sprite=0>1,000", PickerKit.PriceLabel(items[12])!.text);
    }

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void Buying_an_avatar_in_the_picker_needs_its_price_and_does_not_choose_it(long coins, bool bought)
    {
        using var f = new Fixture(coins);
        var picker = AvatarsDialog.Build(f.W.World, null);
        var chosen = new List<string>();
        ((IItemChooser<string>)picker).Open("profile", "0_0", chosen.Add);
        f.Dialogs.ShowDialog(picker);
        var item = picker.Items.Single(i => i.Name == "0_5");
        // Buying only unlocks: the picture becomes pressable but the callback stays silent until
        // SelectAvatar, which reports the name and closes the picker.
        picker.UnlockAvatar(item);
        Assert.Equal(bought, Avatars.IsUnlocked("0_5"));
        Assert.Equal(bought ? 0 : coins, f.Manager.coins);
        Assert.Equal(!bought, f.Top is NotEnoughCoinsDialog);
        Assert.Equal(bought, PickerKit.PictureButton(item)!.interactable);
        Assert.Empty(chosen);
        // Without the coins the avatar stays locked, so there is nothing to select.
        if (!bought) return;
        picker.SelectAvatar(item);
        Assert.Equal(["0_5"], chosen);
        Assert.False(picker.isShown);
    }

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void Buying_a_skin_in_the_picker_needs_its_price_and_then_the_skin_can_be_chosen(long coins, bool bought)
    {
        using var f = new Fixture(coins);
        var picker = PiecesDialog.Build(f.W.World, null);
        var chosen = new List<int>();
        ((IItemChooser<int>)picker).Open("game_setup", 0, chosen.Add);
        f.Dialogs.ShowDialog(picker);
        // The items are named after the pieces and must stand in the order of the Pieces.pieces
        // dictionary.
        Assert.Equal(Pieces.pieces.Values.Select(p => p.name), picker.content!.gameObject.Children.Select(c => c.Name));
        picker.UnlockPiece(3);
        Assert.Equal(bought, Pieces.IsUnlocked(3));
        Assert.Equal(!bought, f.Top is NotEnoughCoinsDialog);
        Assert.Equal(bought, PickerKit.PictureButton(picker.Item(3)!)!.interactable);
        Assert.Empty(chosen);
        // Piece 0 can be chosen in both cases, so this also shows that a failed purchase leaves
        // the picker usable.
        picker.SelectPiece(0);
        Assert.Equal([0], chosen);
    }

    [Fact]
    public void Every_crest_can_be_chosen_in_its_picker_without_coins()
    {
        using var f = new Fixture(0);
        var picker = PlayerCrestDialog.Build(f.W.World, null);
        var chosen = new List<int>();
        for (int id = 0; id < 5; id++)
        {
            ((IItemChooser<int>)picker).Open("profile", 0, chosen.Add);
            // The same picker is opened and shown again for each crest, and the callback adds to
            // one list. The click goes through the button, so its wiring is tested along with the
            // choice.
            f.Dialogs.ShowDialog(picker);
            var button = PickerKit.PictureButton(picker.Item(id)!)!;
            Assert.True(button.interactable);
            Assert.False(PickerKit.LockOverlay(picker.Item(id)!)!.ActiveSelf);
            button.onClick.Invoke();
        }
        Assert.Equal([0, 1, 2, 3, 4], chosen);
        Assert.Equal(0, f.Manager.coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_a_locked_avatar_asks_before_it_spends_the_coins(bool agree)
    {
        using var f = new Fixture(800);
        var picker = AvatarsDialog.Build(f.W.World, null);
        f.Dialogs.ShowDialog(picker);
        var item = picker.Items.Single(i => i.Name == "0_5");
        // Clicks the lock itself: this way asks first, whereas the UnlockAvatar call used in other
        // tests buys at once.
        PickerKit.LockOverlay(item)!.GetComponent<Button>()!.onClick.Invoke();

        var ask = Assert.IsType<UnlockDialog>(f.Top);
        Assert.Equal("Unlock this avatar for <sprite=0>500 coins?", ask.question!.text);
        Assert.Equal(800, f.Manager.coins);
        // Both ways must lead back to the picker; only Confirm may take the 500 coins, leaving 300
        // of 800.
        if (agree) ask.Confirm(); else ask.Hide();
        Assert.Equal(agree, Avatars.IsUnlocked("0_5"));
        Assert.Equal(agree ? 300 : 800, f.Manager.coins);
        Assert.Same(picker, f.Top);
    }

    [Fact]
    public void Without_the_coins_the_lock_goes_straight_to_the_not_enough_coins_dialog()
    {
        using var f = new Fixture(100);
        var picker = PiecesDialog.Build(f.W.World, null);
        f.Dialogs.ShowDialog(picker);
        // 100 coins are less than the 2,000 this skin costs, so the question is skipped: agreeing
        // to it could not buy anything.
        PickerKit.LockOverlay(picker.Item(3)!)!.GetComponent<Button>()!.onClick.Invoke();
        Assert.IsType<NotEnoughCoinsDialog>(f.Top);
        Assert.False(Pieces.IsUnlocked(3));
    }

    [Fact]
    public void Each_picker_marks_the_choice_in_use_and_only_that_one()
    {
        using var f = new Fixture(0);
        // False also when the item has no "InUse" child, since the pattern does not match null.
        static bool InUse(SceneObject item) => PickerKit.PictureButton(item)!.gameObject.Find("InUse") is { ActiveSelf: true };

        var crests = PlayerCrestDialog.Build(f.W.World, null);
        ((IItemChooser<int>)crests).Open("profile", 2, _ => { });
        f.Dialogs.ShowDialog(crests);
        Assert.Equal([2], Enumerable.Range(0, 5).Where(id => InUse(crests.Item(id)!)));
        // Opening the same picker again with another crest must move the mark: a mark left on
        // crest 2 would make the list below [2, 4].
        crests.Hide();
        ((IItemChooser<int>)crests).Open("profile", 4, _ => { });
        f.Dialogs.ShowDialog(crests);
        Assert.Equal([4], Enumerable.Range(0, 5).Where(id => InUse(crests.Item(id)!)));
        crests.Hide();

        var avatars = AvatarsDialog.Build(f.W.World, null);
        ((IItemChooser<string>)avatars).Open("profile", "0_0", _ => { });
        f.Dialogs.ShowDialog(avatars);
        Assert.Equal(["0_0"], avatars.Items.Where(InUse).Select(i => i.Name));
        avatars.Hide();

        var pieces = PiecesDialog.Build(f.W.World, null);
        ((IItemChooser<int>)pieces).Open("game_setup", 0, _ => { });
        f.Dialogs.ShowDialog(pieces);
        // Compares against the whole dictionary, so a mark on a locked skin would be noticed too.
        Assert.Equal(["0"], Pieces.pieces.Keys.Where(id => InUse(pieces.Item(id)!)).Select(id => id.ToString()));
    }
}
