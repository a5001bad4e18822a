/*
 * Runs the counting number and the level-up badge in a headless world and checks what they show
 * after an exact number of frames or seconds. The constructor resets the static game state before
 * it builds the world, and Dispose resets it again so that nothing leaks into the next test.
 * Sounds go to a recording output shared through the world, which lets a test count the ticks.
 * Nothing moves by itself: a test starts a change and then steps the host.
 */
using System.Globalization;
using BoardRally.Engine.Audio;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Presentation;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Presentation;

public sealed class CountingAndBadgeTests : IDisposable
{
    private readonly RecordingAudioOut audio = new();
    private readonly World world;
    private readonly HeadlessHost host;

    public CountingAndBadgeTests()
    {
        GameStatics.Reset();
        world = new World(new WorldServices { Audio = audio });
        host = new HeadlessHost(world);
    }

    public void Dispose() => GameStatics.Reset();

    private NumberIncerementAnimation Counter(long start)
    {
        var o = world.CreateObject("Coins");
        var counter = o.AddComponent<NumberIncerementAnimation>();
        counter.coinsText = o.AddComponent<Text>();
        counter.audioSource = new AudioClip("coin_tick");
        counter.SetNumber(start);
        return counter;
    }

    /// <summary>
    /// Takes the group separator from the current culture, so the expected text follows the
    /// machine's regional settings.
    /// </summary>
    private static string N0(long v) => v.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// The last row does not divide evenly: twenty steps of 50,000 reach 1,000,000, and a 21st
    /// frame adds the remaining 19.
    /// </summary>
    [Theory]
    [InlineData(1000, 1500, 25, 20)]
    [InlineData(1000, 1010, 1, 10)]
    [InlineData(1500, 1000, -25, 20)]
    [InlineData(0, 1_000_019, 50_000, 21)]
    public void A_change_counts_in_even_steps_and_lands_on_the_value(long from, long to, long firstStep, int frames)
    {
        var counter = Counter(from);
        Assert.Equal(N0(from), counter.coinsText!.text);
        counter.UpdateNumber(to);
        host.Step();
        Assert.Equal(N0(from + firstStep), counter.coinsText.text);
        // With the first frame already run, this stops one frame short of the end, so a count that
        // finishes early fails here.
        host.Step(frames - 2);
        Assert.True(counter.isCounting);
        host.Step();
        Assert.False(counter.isCounting);
        Assert.Equal(N0(to), counter.coinsText.text);
        // Ticks on frames 1, 6, 11, ... of the count.
        Assert.Equal((frames + 4) / 5, audio.Played.Count);
    }

    [Fact]
    public void Setting_the_same_value_or_a_number_directly_does_not_count()
    {
        var counter = Counter(300);
        counter.UpdateNumber(300);
        host.Step(3);
        Assert.False(counter.isCounting);
        counter.UpdateNumber(900);
        host.Step();
        counter.SetNumber(42);
        host.Step(30);
        Assert.Equal(N0(42), counter.coinsText!.text);
        // The single tick belongs to the one frame counted towards 900; neither the equal value
        // nor the 30 frames after SetNumber may add another.
        Assert.Single(audio.Played);
    }

    [Fact]
    public void The_level_badge_shows_the_player_s_crest_with_the_old_level_then_the_new_one_then_goes()
    {
        // The crest comes from the crests' own registrations, as in the game.
        GameManager.instance = new GameManager { playerCrestId = 2 };
        var holder = world.CreateObject("Level");
        var o = world.CreateObject("LevelUp");
        o.SetActive(false);
        var anim = o.AddComponent<PlayerLevelUpAnimation>();
        anim.playerLevelObj = holder;
        anim.Show(4, 5);
        Assert.NotNull(holder.Find("PlayerCrest2"));
        var text = holder.FindDeep("Text")!.GetComponent<Text>()!;
        Assert.True(o.ActiveSelf);
        Assert.Equal("4", text.text);
        Assert.Equal(PlayerLevelUpAnimation.CREST_IMAGE_COLOR, holder.FindDeep("Image")!.GetComponent<Image>()!.color);
        // The level has to change between 1.45 and 1.55 seconds after Show, and the whole object
        // is gone by 4.55 seconds.
        host.StepSeconds(1.45f);
        Assert.Equal("4", text.text);
        host.StepSeconds(0.1f);
        Assert.Equal("5", text.text);
        host.StepSeconds(3f);
        Assert.True(o.IsDestroyed);
    }
}
