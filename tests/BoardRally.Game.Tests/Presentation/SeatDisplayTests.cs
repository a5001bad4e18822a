/*
 * Builds a match with MatchFixture, brings it to the wanted state by calling the controller
 * directly, and steps the host before reading what the seats show. No game is played out: pieces
 * are placed on their last field and turns are passed with NextPlayer. Each test makes its own
 * match, so none depends on another.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Game.App;
using BoardRally.Game.Presentation;
using BoardRally.Game.Tests.Match;

namespace BoardRally.Game.Tests.Presentation;

/// <summary>The seat's own marks on the board: the medal of a finisher, the turn glow and the turn clock.</summary>
public sealed class SeatDisplayTests
{
    [Fact]
    public void A_finisher_gets_the_medal_of_its_place_on_the_board_and_a_fourth_place_none()
    {
        var m = MatchFixture.Create(0, [false, true, true, true]);
        var c = m.controller;
        Assert.Equal(3, c.playersMedal.Length);
        Assert.All(c.players, p => Assert.False(p.medal!.visible));

        // The finishing order differs from the seat order on purpose: seat 2 must get medal 0 and
        // seat 0 medal 1, so a medal picked by seat number fails.
        foreach (int seat in new[] { 2, 0, 3 })
        {
            var p = m.Seat(seat);
            foreach (var piece in p.pieces) p.PlaceWithoutAnimation(piece, p.board!.movesToFinishField);
            c.currentPlayer = p;
            c.PlayerWon(p, 0f);
            m.host.Step(2);
        }

        Assert.Equal((true, c.playersMedal[0]), (m.Seat(2).medal!.visible, m.Seat(2).medal!.sprite));
        Assert.Equal((true, c.playersMedal[1]), (m.Seat(0).medal!.visible, m.Seat(0).medal!.sprite));
        Assert.Equal((true, c.playersMedal[2]), (m.Seat(3).medal!.visible, m.Seat(3).medal!.sprite));
        // Seat 1 is never passed to PlayerWon; it gets the fourth place once the other three have
        // finished.
        Assert.Equal(4, m.Seat(1).finishedAs);
        Assert.False(m.Seat(1).medal!.visible);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.3f)]
    public void The_turn_glow_fades_in_over_its_time_and_quickly_with_fast_animations(bool fast, float fade)
    {
        var m = MatchFixture.Create(0, [false, false], s => s.fastAnimations = fast);
        var glow = m.controller.currentPlayer!.highlight!;
        Assert.True(glow.gameObject.ActiveSelf);
        Assert.Equal(fade, glow.duration);
        var renderer = glow.spriteRenderer!;

        // The first check falls inside the fade, at 0.4 of 0.5 seconds or 0.2 of 0.3, and the
        // second 0.05 seconds after its end.
        m.host.StepSeconds(fade - 0.1f);
        Assert.InRange(renderer.color.a, 0.05f, 0.95f);
        m.host.StepSeconds(0.15f);
        Assert.Equal(1f, renderer.color.a);
        // Only the seat on turn glows.
        Assert.False(m.Seat(1).highlight!.gameObject.ActiveSelf);
    }

    [Fact]
    public void In_multiplayer_the_seat_on_turn_shows_the_clock_one_stage_further_each_share_of_its_time()
    {
        var m = MatchFixture.Create(0, [false, false]);
        var c = m.controller;
        m.manager.gameType = GameManager.GameType.Multiplayer;
        c.NextPlayer(); // the clock runs from here
        var seat = c.currentPlayer!;
        var other = c.players.First(p => p.isPlaying && p != seat);
        m.host.Step();
        Assert.True(seat.roundTimer!.ActiveSelf);
        Assert.False(other.roundTimer!.ActiveSelf);
        Assert.Equal(0, c.roundTimerStep);

        // Each clock sprite covers an equal share of the time limit.
        float stage = Game.Match.GameController.ROUND_TIME_LIMIT / c.roundTimerSprites.Length;
        // The first second passes before the shares begin. Stopping 0.2 seconds before the third
        // share ends must still show stage 2, and the next half second crosses into stage 3.
        m.host.StepSeconds(1f + stage * 3 - 0.2f); // another device's turn: its clock starts from 21 s
        Assert.Equal(2, c.roundTimerStep);
        Assert.Same(c.roundTimerSprites[2], seat.roundTimer.GetComponent<SpriteRenderer>()!.sprite);
        m.host.StepSeconds(0.5f);
        Assert.Equal(3, c.roundTimerStep);
    }
}
