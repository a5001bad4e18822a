/*
 * Checks how long the computer waits before it throws or moves, and what happens once the wait is
 * over. Some tests ask ThinkingTime directly and compare both the result and the recorded random
 * draws; others start AI and step the host to just before and just after the expected moment. The
 * throw and move flags on the fixture select the step and are looked at again after the wait.
 * AutoMove is the path that skips both the wait and the flag.
 */
namespace BoardRally.Game.Tests.Ai;

/// <summary>Thinking times, and the throw and move steps that wait them out.</summary>
public sealed class AiStepTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so flags, queued draws and recorded moves
    /// start fresh every time.
    /// </summary>
    private readonly AiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With a 4 thrown, only piece 1 can move, from step 20: the others are at home and need a six.
    /// </summary>
    private void OneMovablePiece()
    {
        f.Place(0, 1, 20);
        f.Roll(4);
        f.Legal = AiFixture.Anything;
    }

    /// <summary>
    /// Pieces 1 and 2 can both use the 4, so the move has alternatives; variant 4 draws a simulated
    /// time only in that case.
    /// </summary>
    private void TwoMovablePieces()
    {
        f.Place(0, 1, 20);
        f.Place(0, 2, 30);
        f.Roll(4);
        f.Legal = AiFixture.Anything;
    }

    [Theory]
    [InlineData(true, true, false, 0.2f)]
    [InlineData(true, true, true, 0.2f)]
    [InlineData(false, true, false, 0.8f)]
    [InlineData(false, true, true, 0.2f)]
    [InlineData(false, false, false, 0.8f)]
    [InlineData(false, false, true, 0.2f)]
    public void Regular_thinking_times_are_fixed(bool startOfTurn, bool throwing, bool fast, float expected)
    {
        f.aiThrowEnabled = throwing;
        f.aiMoveEnabled = !throwing;
        f.fastAnimations = fast;

        // The start of a turn takes precedence: 0.2 s even when fast is off, where a plain throw
        // takes 0.8 s.
        Assert.Equal(expected, f.Ai.ThinkingTime(f, startOfTurn));
        Assert.Empty(f.Random.intDraws);
        Assert.Empty(f.Random.floatDraws);
    }

    // situation: 0 start of turn, 1 throw, 2 move; coin -1 when the variant draws none.
    [Theory]
    [InlineData(0, 0, -1, 0.5f, 3f)]
    [InlineData(0, 1, -1, 0.65f, 1.5f)]
    [InlineData(0, 2, -1, 0.8f, 2.5f)]
    [InlineData(1, 0, -1, 0.7f, 8f)]
    [InlineData(1, 1, -1, 0.7f, 1.8f)]
    [InlineData(1, 2, -1, 1.2f, 2f)]
    [InlineData(2, 0, 1, 0.8f, 1.3f)]
    [InlineData(2, 0, 0, 0.6f, 1.8f)]
    [InlineData(2, 1, 1, 0.65f, 1.2f)]
    [InlineData(2, 1, 0, 0.5f, 1f)]
    [InlineData(2, 2, 1, 1f, 2.5f)]
    [InlineData(2, 2, 0, 0.55f, 1.2f)]
    [InlineData(3, 0, 1, 0.5f, 2f)]
    [InlineData(3, 0, 0, 1f, 12f)]
    [InlineData(3, 1, 1, 0.6f, 1.5f)]
    [InlineData(3, 1, 0, 0.8f, 2.3f)]
    [InlineData(3, 2, 1, 0.8f, 2f)]
    [InlineData(3, 2, 0, 1f, 4.5f)]
    [InlineData(4, 2, 1, 1.3f, 2.5f)]
    [InlineData(4, 2, 0, 0.7f, 1.5f)]
    public void Simulated_thinking_times_are_drawn_from_the_variant_range(int variant, int situation, int coin, float min, float max)
    {
        f.Ai.SetVariant(true, variant);
        // Must come before the draws are queued: Roll throws if integers are waiting, and it
        // clears the recorded draws that are checked below.
        TwoMovablePieces();
        f.aiThrowEnabled = situation < 2;
        f.aiMoveEnabled = situation == 2;
        if (coin >= 0) f.Random.ints.Enqueue(coin);
        // The midpoint differs from the lower bound, which the scripted source returns when its
        // queue is empty. For the range 0.5 to 3 it is 1.75, so the result must come from this
        // draw.
        f.Random.floats.Enqueue((min + max) / 2f);

        float time = f.Ai.ThinkingTime(f, situation == 0);

        Assert.Equal((min + max) / 2f, time);
        // The recorded bounds prove the range itself; the returned time alone would not, as the
        // queued value ignores the bounds.
        Assert.Equal(new[] { (min, max) }, f.Random.floatDraws);
        Assert.Equal(coin >= 0 ? 1 : 0, f.Random.intDraws.Count);
    }

    // Variant 4 thinks like a regular opponent, except before a move that has alternatives.
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.8f)]
    [InlineData(2, 0.8f)]
    public void Variant_four_uses_the_regular_times_before_throws_and_an_only_move(int situation, float expected)
    {
        f.Ai.SetVariant(true, 4);
        // Fast animations would cut a regular throw or move to 0.2 s, so the expected 0.8 s shows
        // that variant 4 takes no notice of the option.
        f.fastAnimations = true;
        OneMovablePiece();
        f.aiThrowEnabled = situation < 2;
        f.aiMoveEnabled = situation == 2;

        Assert.Equal(expected, f.Ai.ThinkingTime(f, situation == 0));
        Assert.Empty(f.Random.intDraws);
        Assert.Empty(f.Random.floatDraws);
    }

    [Theory]
    [InlineData(true, false, 0.2f)]
    [InlineData(false, false, 0.8f)]
    [InlineData(false, true, 0.2f)]
    public void The_throw_comes_after_the_thinking_time_in_game_time(bool startOfTurn, bool fast, float seconds)
    {
        f.fastAnimations = fast;
        f.aiThrowEnabled = true;

        f.Ai.AI(startOfTurn);
        // Stops 0.05 s short of the thinking time, then steps 0.05 s past it: for 0.8 s that is
        // 0.75 s and 0.85 s.
        f.Host.StepSeconds(seconds - 0.05f);
        Assert.Equal(0, f.Throws);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(1, f.Throws);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_move_comes_after_the_thinking_time()
    {
        OneMovablePiece();
        f.aiMoveEnabled = true;

        f.Ai.AI();
        f.Host.StepSeconds(0.75f);
        Assert.Empty(f.Moves);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { new MoveCall(1, false, 0) }, f.Moves);
    }

    // A pause, the end of the match or a passed turn clears the flag while the computer thinks.
    [Theory]
    [InlineData(true, true, "ai_cannot_throw_dice")]
    [InlineData(true, false, null)]
    [InlineData(false, true, "ai_cannot_move_piece")]
    [InlineData(false, false, null)]
    public void A_step_whose_flag_was_cleared_during_the_wait_does_nothing(bool throwing, bool running, string? error)
    {
        OneMovablePiece();
        f.aiThrowEnabled = throwing;
        f.aiMoveEnabled = !throwing;

        f.Ai.AI();
        // Cleared after AI has begun its wait, so the step finds its flag gone when it wakes. The
        // following second outlasts the longest regular time, 0.8 s. An error is expected only
        // while the match still runs.
        f.aiThrowEnabled = f.aiMoveEnabled = false;
        f.isRunning = running;
        f.Host.StepSeconds(1f);

        Assert.Equal(0, f.Throws);
        Assert.Empty(f.Moves);
        Assert.Equal(error is null ? [] : new[] { error }, f.Errors);
    }

    [Fact]
    public void With_neither_flag_set_nothing_is_started()
    {
        f.Ai.AI(true);
        f.Host.StepSeconds(1f);
        Assert.Equal(0, f.Throws);
        Assert.Equal(new[] { "ai_cannot_throw_dice_neither_move_piece" }, f.Errors);
    }

    // The local player's automatic move is made at once; that seat's moves are not the computer's to enable.
    [Fact]
    public void The_automatic_move_is_made_at_once_without_the_computer_flag()
    {
        OneMovablePiece();
        // No time is stepped before the check, so the move has to happen inside this call, with
        // aiMoveEnabled still false.
        f.Ai.AutoMove();
        Assert.Equal(new[] { new MoveCall(1, false, 0) }, f.Moves);
        Assert.Equal(0, f.Passes);
    }

    [Fact]
    public void The_controller_is_reachable_while_it_lives()
    {
        Assert.Same(f.Ai, Game.Ai.AIController.Instance);
        f.Ai.gameObject.Destroy();
        f.Host.Step();
        Assert.Null(Game.Ai.AIController.Instance);
    }
}
