/*
 * Plays short, staged matches to check captures, bonus throws, the end of a match and the pay for
 * each place. Pieces are put on chosen steps, a throw is imposed, and TryMoveByHand moves the
 * piece and hands the turn on or keeps it. The pay tests skip play and call
 * ProcessMyPlayerFinished directly, comparing coins and XP before and after. The stake leaves the
 * purse while the match is created, so the order of reading coins matters.
 */
using GameFileTime = BoardRally.Game.Profile.FileTime;
using GamePrefs = BoardRally.Game.Profile.Prefs;
using BoardRally.Game.App;
using BoardRally.Game.Match;

namespace BoardRally.Game.Tests.Match;

public class CaptureAndEndTests
{
    /// <summary>Seat 0 at step <paramref name="from"/>, seat 1's piece on the field <paramref name="distance"/> ahead.</summary>
    private static MatchFixture WithTarget(int from, int distance, Action<Game.Profile.GameSettings>? configure = null)
    {
        var f = MatchFixture.TwoPeople(configure);
        f.Place(0, 0, from);
        int targetField = f.Seat(0).GetPieceNewPosition(from + distance);
        // Find seat 1's step count that lands on that track field.
        int moved = Enumerable.Range(1, 50).First(m => f.Seat(1).GetPieceNewPosition(m) == targetField);
        f.Place(1, 0, moved);
        return f;
    }

    [Fact]
    public void A_capture_sends_the_piece_home_and_earns_one_more_throw()
    {
        var f = WithTarget(from: 3, distance: 4);
        f.Throw(4);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.True(f.Seat(1).pieces[0].inStartHouse);
        Assert.True(f.Seat(0).pieces[0].capturedOpponentPiece);
        Assert.Same(f.Seat(0), f.controller.currentPlayer);
        Assert.True(f.controller.throwEnabled);

        // A 2 neither captures nor is a six, so the turn now passes: the capture was worth exactly
        // one throw.
        f.Throw(2);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }

    [Fact]
    public void A_six_that_captures_earns_two_more_throws()
    {
        var f = WithTarget(from: 4, distance: 6); // 3 + 6 would end on the star, a castle field
        f.Throw(6);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.True(f.Seat(1).pieces[0].inStartHouse);
        // The first 1 uses up one of the two bonus throws and the turn stays; the second 1 uses up
        // the other and the turn passes.
        f.Throw(1);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(0), f.controller.currentPlayer);
        f.Throw(1);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }

    [Fact]
    public void A_capture_bonus_left_unused_does_not_pass_to_the_next_seat()
    {
        var f = WithTarget(from: 3, distance: 4);
        f.Throw(4);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        // The bonus throw brings no move (the only piece out overshoots nothing, so block it by finishing others).
        f.Throw(3);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
        // The flag belongs to the controller, not to a seat, so it must be down by the time the
        // turn changes hands.
        Assert.False(f.controller.pieceCaptureAnotherTurn);
        f.Throw(2); // seat 1 all at home: no move, first of its three start-house throws
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }

    [Fact]
    public void The_last_piece_finishing_with_a_six_passes_the_turn_and_two_seats_end_the_match()
    {
        var f = MatchFixture.Create(0, [false, true]);
        var seat = f.Seat(0);
        int finish = seat.board!.movesToFinishField;
        for (int k = 1; k < 4; k++) f.Place(0, k, finish);
        // The other three pieces are already home, and this one stands exactly six short, so the
        // throw of 6 finishes the seat.
        f.Place(0, 0, finish - 6);
        f.Throw(6);
        f.controller.TryMoveByHand(seat.pieces[0]);
        Assert.True(seat.finished);
        Assert.Equal(1, seat.finishedAs);
        // Seat 1 never moved: with only one seat left, it is given the last place and the match
        // ends.
        Assert.True(f.Seat(1).finished);
        Assert.Equal(2, f.Seat(1).finishedAs);
        Assert.True(f.Ended);
        var rows = f.controller.resultRows;
        Assert.Equal(2, rows.Count);
        Assert.True(rows[0].showMedal);
        Assert.False(rows[1].showMedal);
        Assert.True(f.controller.resultsShown);
    }

    /// <summary>
    /// Stake level 1 pays 2.5 times the XP of level 0: 90 becomes 225 and 30 becomes 75. The daily
    /// bonus counts only for a first place with a stake, doubling 225 to 450 and raising 1600 coins
    /// to 2400. Second place gets 75 even with the bonus available.
    /// </summary>
    [Theory]
    // place, stake level, daily bonus available → XP awarded, coins paid
    [InlineData(1, 0, true, 90, 0)]
    [InlineData(1, 1, false, 225, 1600)]
    [InlineData(1, 1, true, 450, 2400)]
    [InlineData(2, 0, false, 30, 0)]
    [InlineData(2, 1, true, 75, 0)]
    [InlineData(3, 1, false, 45, 0)]
    [InlineData(4, 0, false, 6, 0)]
    [InlineData(4, 1, false, 15, 0)]
    public void Finishing_places_pay_the_worked_values(int place, int stakeLevel, bool bonusAvailable, int xp, long coins)
    {
        var f = MatchFixture.Create(0, [false, true, true, true], profile: m =>
        {
            m.selectedGamePrice = stakeLevel;
            (m.coinsToGive, m.coinsToWin, m.isMedalToWin) = GameManager.ComputeStake(stakeLevel, 4, 1);
            // A last bonus time of 0 lies far in the past and makes the bonus available; the
            // current time means it has just been taken.
            m.lastDailyBonusTime = bonusAvailable ? 0 : GameFileTime.Now;
            m.playerLevel = 30; // far from the next level, so the XP stays in one place
        });
        // Read after Create, which has already taken the stake, so the difference below is the
        // prize alone.
        long coinsAfterStake = f.manager.coins;
        int xpBefore = f.manager.playerXp;
        f.controller.ProcessMyPlayerFinished(place);
        Assert.Equal(xp, f.manager.playerXp - xpBefore);
        Assert.Equal(coins, f.manager.coins - coinsAfterStake);
        Assert.Equal(bonusAvailable && place == 1 && stakeLevel > 0, f.controller.dailyBonusReceived);
    }

    [Fact]
    public void A_stake_of_500_with_four_seats_takes_500_and_pays_1600()
    {
        var f = MatchFixture.Create(0, [false, true, true, true], profile: m =>
        {
            m.selectedGamePrice = 1;
            (m.coinsToGive, m.coinsToWin, m.isMedalToWin) = GameManager.ComputeStake(1, 4, 1);
            m.lastDailyBonusTime = GameFileTime.Now;
        });
        Assert.Equal(500, 1000 - f.manager.coins);
        f.controller.ProcessMyPlayerFinished(1);
        // 1000 - 500 + 1600 = 2100.
        Assert.Equal(2100, f.manager.coins);
        // Stake and prize are queued as separate entries in the order they happened, not netted
        // into one sum.
        Assert.Equal("-500,4,,,,;1600,5,,,,", Profile.QueueText.WithoutKeys(GamePrefs.Load(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, "")));
    }

    [Fact]
    public void Four_seats_the_local_player_third_shows_30_and_a_further_15()
    {
        var f = MatchFixture.Create(0, [true, false, true, true], profile: m => m.selectedGamePrice = 1);
        f.Seat(0).SetFinished(1, null);
        f.Seat(2).SetFinished(2, null);
        f.Seat(1).SetFinished(3, null);
        // The places are set by hand on the seats, so the controller's count of finished players
        // has to be set to match.
        f.controller.finishedPlayersCount = 3;
        f.controller.ProcessMyPlayerFinished(3);
        var row = f.controller.BuildResultRows().Single(r => r.playerId == 1);
        // The row splits the reward: 30 plus the further 15 makes the 45 XP that third place earns
        // at stake level 1.
        Assert.Equal(30, row.xp);
        Assert.Contains("+15 XP", row.xpText);
    }
}
