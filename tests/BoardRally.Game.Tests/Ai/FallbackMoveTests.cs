using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Ai;

/// <summary>A computer seat whose strategies find nothing while it has a move still moves: the turn never hangs.</summary>
public sealed class FallbackMoveTests : IDisposable
{
    private readonly AiFixture f = new();

    public void Dispose() => f.Dispose();

    private static bool InGroup(Piece p) => p.group is { piecesCount: > 0 };

    [Fact]
    public void A_regular_seat_whose_only_move_is_a_group_move_on_a_board_without_group_moves_makes_it()
    {
        f.Legal = (p, group, _) => group && InGroup(p);
        f.Place(0, 1, 20);
        f.Place(0, 2, 20);
        f.Group(0, 1, 2);
        f.Roll(4);

        f.Ai.AutoMove();

        Assert.Equal(new[] { new MoveCall(1, true, 0) }, f.Moves);
        Assert.Equal(new[] { "ai_no_possibility_to_move_piece" }, f.Errors);
    }

    // A computer seat asked to move with nothing movable hands the turn on; a person's automatic move does not.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void With_nothing_movable_only_a_computer_seat_passes_the_turn(bool computerMove, int passes)
    {
        f.Place(0, 1, 20);
        f.Roll(4);
        f.aiMoveEnabled = computerMove;

        if (computerMove)
        {
            f.Ai.AI();
            f.Host.StepSeconds(1f);
        }
        else f.Ai.AutoMove();

        Assert.Empty(f.Moves);
        Assert.Equal(passes, f.Passes);
        Assert.Equal(computerMove, f.Errors.Contains("ai_fallback_pass_turn"));
    }
}
