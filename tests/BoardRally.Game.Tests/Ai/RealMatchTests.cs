using BoardRally.Game.Tests.Match;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Ai;

/// <summary>The computer playing through the real match controller and the real rules on Ludo.</summary>
public sealed class RealMatchTests : IDisposable
{
    // The match leaves the game's static services set; later tests must not inherit them.
    public void Dispose() => GameStatics.Reset();

    /// <summary>Two computer seats; seat 0 has piece 1 at step 4 and seat 1 a piece on the field seat 0 reaches at 10.</summary>
    private static MatchFixture CaptureOrEnter(bool allPiecesNeedToBeOut)
    {
        var f = MatchFixture.Create(0, [true, true]);
        f.controller.board.allPiecesNeedsToBeOutOfHome = allPiecesNeedToBeOut;
        f.RestartModel();
        f.Place(0, 1, 4);
        int field = f.Seat(0).GetPieceNewPosition(10);
        f.Place(1, 0, Enumerable.Range(1, 51).First(m => f.Seat(1).GetPieceNewPosition(m) == field));
        f.throws.Enqueue([6]);
        return f;
    }

    [Fact]
    public void The_computer_captures_with_a_six_rather_than_bring_a_piece_in()
    {
        var f = CaptureOrEnter(false);

        Assert.True(f.host.StepUntil(() => f.Seat(0).pieces[1].moved != 4, 600));

        Assert.Equal(10, f.Seat(0).pieces[1].moved);
        Assert.True(f.Seat(1).pieces[0].inStartHouse);
        Assert.True(f.Seat(0).pieces[0].inStartHouse);
        Assert.Empty(f.analytics.Errors);
    }

    [Fact]
    public void Where_all_pieces_must_come_out_the_computer_brings_one_in_first()
    {
        var f = CaptureOrEnter(true);

        Assert.True(f.host.StepUntil(() => !f.Seat(0).pieces[0].inStartHouse, 600));

        Assert.Equal(1, f.Seat(0).pieces[0].moved);
        Assert.Equal(4, f.Seat(0).pieces[1].moved);
        Assert.False(f.Seat(1).pieces[0].inStartHouse);
        Assert.Empty(f.analytics.Errors);
    }

    // The first throw of a match comes after the start-of-turn time, the move after the regular thinking time.
    [Fact]
    public void The_computer_thinks_before_its_first_throw_and_before_its_move()
    {
        var f = CaptureOrEnter(false);
        f.host.StepSeconds(0.15f);
        Assert.Equal(0, f.controller.throwsCount);
        f.host.StepSeconds(0.1f);
        Assert.Equal(1, f.controller.throwsCount);
        f.host.StepSeconds(0.7f);
        Assert.Equal(4, f.Seat(0).pieces[1].moved);
        f.host.StepSeconds(0.1f);
        Assert.Equal(10, f.Seat(0).pieces[1].moved);
    }
}
