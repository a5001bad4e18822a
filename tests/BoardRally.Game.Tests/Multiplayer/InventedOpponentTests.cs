/*
 * Checks how a quick match invents its computer opponent: name, seat, coins, looks by level, and
 * waiting time. The tests that draw create a RandomSource with a fixed seed, so a run repeats
 * exactly. Hard limits are asserted on the drawn values themselves, while probabilities are
 * compared by Share with the fraction counted over many draws. A change to the odds in
 * InventedOpponent therefore needs the matching fraction changed here.
 */
using BoardRally.Engine.Platform;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Multiplayer;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>The quick match's computer opponent: its fixed rules, and the shares of its draws over many opponents.</summary>
public class InventedOpponentTests
{
    /// <summary>
    /// For a share of one half the standard deviation is the root of 0.25 / 70,000, about 0.0019;
    /// six of them make 0.0113, just under TOLERANCE.
    /// </summary>
    private const int DRAWS = 70_000;
    // About six standard deviations of a share near one half over DRAWS draws.
    private const double TOLERANCE = 0.012;

    /// <summary>
    /// The parameter "of" is the size of the group the share is taken from, which may be smaller
    /// than DRAWS. The same tolerance then spans fewer deviations: one half over 20,000 draws
    /// deviates by about 0.0035. The cast must come before the division, or integers would divide
    /// to 0.
    /// </summary>
    private static void Share(double expected, int count, int of, string what) =>
        Assert.True(Math.Abs((double)count / of - expected) <= TOLERANCE, $"{what}: {(double)count / of:F4}, expected {expected:F4}");

    [Fact]
    public void The_handles_are_62_with_one_in_twice()
    {
        Assert.Equal(62, InventedOpponent.HANDLES.Length);
        Assert.Equal(61, InventedOpponent.HANDLES.Distinct().Count());
        // The name test splits a nickname at its first digit, which works only while handles
        // contain none.
        Assert.All(InventedOpponent.HANDLES, h => Assert.False(h.Any(char.IsDigit), h));
    }

    /// <summary>
    /// Comparing the whole set checks both that no other seat occurs and that each listed one is
    /// reached within 600 draws.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0 })]
    [InlineData(0, new[] { 1, 2, 3 })]
    public void The_opponent_takes_seat_0_unless_the_player_sits_there(int localSeat, int[] seats)
    {
        var random = new RandomSource(5);
        var seen = Enumerable.Range(0, 600).Select(_ => InventedOpponent.Seat(random, localSeat)).ToHashSet();
        Assert.Equal(seats, seen.Order());
    }

    /// <summary>
    /// The upper bound is five stakes less one, as in 5 * 500 - 1 = 2499, and a stake of 0 leaves
    /// exactly 0. For 500, a fiftieth of the range is 39, so the draws must reach down to 539 and
    /// up to 2460.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(500, 500, 2499)]
    [InlineData(25000, 25000, 124_999)]
    public void The_opponent_can_always_pay_the_stake(long stake, long min, long max)
    {
        var random = new RandomSource(9);
        var coins = Enumerable.Range(0, 5000).Select(_ => InventedOpponent.Coins(random, stake)).ToList();
        Assert.All(coins, c => Assert.InRange(c, min, max));
        // Both ends of the range are reached (within a fiftieth of it).
        Assert.True(coins.Min() <= min + (max - min) / 50 && coins.Max() >= max - (max - min) / 50, $"{coins.Min()} to {coins.Max()}");
    }

    /// <summary>
    /// Levels fall into three bands, up to 10, 11 to 20 and above 20, which set the allowed skins
    /// and crests and the odds of a medal.
    /// </summary>
    [Fact]
    public void Level_decides_medal_looks_skin_and_crest()
    {
        var random = new RandomSource(17);
        var looks = Enumerable.Range(0, DRAWS).Select(_ => InventedOpponent.DrawLooks(random)).ToList();
        Assert.Equal(Enumerable.Range(1, 35), looks.Select(l => l.level).Distinct().Order());
        foreach (var l in looks)
        {
            // An avatar id must name a collection and a position that exists in it.
            Assert.True(Avatars.TryParse(l.avatarId, out int c, out int i) && i < Avatars.collections[c].count, l.avatarId);
            if (l.level > 20) Assert.InRange(l.pieceId, 7, 15);
            else if (l.level > 10) Assert.True(l.pieceId is 16 or (>= 4 and <= 10) or 0 or 1, $"skin {l.pieceId}");
            if (l.level <= 20) Assert.Equal(0, l.crestId);
            if (l.level <= 10)
            {
                Assert.Equal(0, l.pieceId);
                Assert.InRange(c, 0, 1);
            }
        }
        Assert.All(looks.Where(l => l.level == 25), l => Assert.True(l.pieceId >= 7));
        Assert.All(looks.Where(l => l.level == 5), l => Assert.Equal((0, 0), (l.pieceId, l.crestId)));

        var high = looks.Where(l => l.level > 20).ToList();
        var middle = looks.Where(l => l.level is > 10 and <= 20).ToList();
        var low = looks.Where(l => l.level <= 10).ToList();
        // Levels 1 to 35 are equally likely, and 21 to 35 are fifteen of them.
        Share(15.0 / 35, high.Count, DRAWS, "levels above 20");
        Share(10.0 / 35, low.Count, DRAWS, "levels up to 10");
        // From here on the shares are taken within a band, so the band's count is the divisor.
        Share(3.0 / 5, high.Count(l => l.medalCount == 1), high.Count, "medal above 20");
        Share(2.0 / 5, middle.Count(l => l.medalCount == 1), middle.Count, "medal 11 to 20");
        Share(1.0 / 5, low.Count(l => l.medalCount == 1), low.Count, "medal up to 10");
        Share(1.0 / 3, high.Count(l => l.crestId > 0), high.Count, "crest above 20");
        Assert.Equal([1, 2, 3, 4], high.Where(l => l.crestId > 0).Select(l => l.crestId).Distinct().Order());
        // Skins 7 to 15 are nine equally likely choices.
        Share(1.0 / 9, high.Count(l => l.pieceId == 11), high.Count, "skin 11 above 20");
        // The three middle shares add up to one: skin 16 takes 3/15, and the remaining 12/15 split
        // one to two into 4/15 and 8/15.
        Share(1.0 / 5, middle.Count(l => l.pieceId == 16), middle.Count, "skin 16 at 11 to 20");
        Share(4.0 / 15, middle.Count(l => l.pieceId is >= 4 and <= 10), middle.Count, "skins 4 to 10 at 11 to 20");
        Share(8.0 / 15, middle.Count(l => l.pieceId is 0 or 1), middle.Count, "skins 0 and 1 at 11 to 20");
        // The plain avatar two times in three, and once more when the other draw lands on it.
        Share(2.0 / 3 + 1.0 / 3 * 1.0 / 2 * 1.0 / 12, low.Count(l => l.avatarId == Avatars.DEFAULT_AVATAR_ID), low.Count, "plain avatar up to 10");
    }

    /// <summary>
    /// The expected shares come from 6 to 24 s with odds 3/4, 15 to 34 s with 1/6 and 30 to 73 s
    /// with 1/12, each range uniform.
    /// </summary>
    [Fact]
    public void The_waiting_time_follows_its_three_ranges()
    {
        var random = new RandomSource(23);
        var waits = Enumerable.Range(0, DRAWS).Select(_ => InventedOpponent.WaitingTime(random)).ToList();
        Assert.Equal(6, waits.Min());
        Assert.Equal(73, waits.Max());
        // Only the first range reaches below 15, only the last beyond 34.
        Share(3.0 / 4 * 9 / 19, waits.Count(w => w <= 14), DRAWS, "6 to 14 s");
        // 35 to 73 are 39 of the last range's 44 values, giving 1/12 * 39/44, about 0.074.
        Share(1.0 / 4 * 1 / 3 * 39 / 44, waits.Count(w => w >= 35), DRAWS, "35 s and more");
        // 30 lies in both the second range, of 20 values, and the third, of 44, so their odds add.
        Share(1.0 / 4 * (2.0 / 3 / 20 + 1.0 / 3 / 44), waits.Count(w => w == 30), DRAWS, "exactly 30 s");
        // The mean follows from the middles of the ranges: 3/4 * 15 + 1/6 * 24.5 + 1/12 * 51.5 =
        // 19.625.
        Assert.InRange(waits.Average(), 19.625 - 0.2, 19.625 + 0.2);
    }

    /// <summary>
    /// The count of digits after the handle tells the three forms apart: none, three, or six to
    /// seven.
    /// </summary>
    [Fact]
    public void A_name_is_a_handle_alone_or_with_one_or_two_numbers_a_third_of_the_time_each()
    {
        var random = new RandomSource(31);
        int plain = 0, one = 0, two = 0, panda = 0;
        for (int k = 0; k < DRAWS; k++)
        {
            var name = InventedOpponent.Nickname(random);
            var handle = new string(name.TakeWhile(c => !char.IsDigit(c)).ToArray());
            Assert.Contains(handle, InventedOpponent.HANDLES);
            if (handle == "panda") panda++;
            var digits = name[handle.Length..];
            Assert.True(digits.All(char.IsDigit), name);
            switch (digits.Length)
            {
                case 0: plain++; break;
                case 3:
                    Assert.InRange(int.Parse(digits), 110, 989);
                    one++;
                    break;
                // The first number has three digits, so the cut after the third is unambiguous:
                // 4521200 reads as 452 and 1200.
                case 6 or 7:
                    Assert.InRange(int.Parse(digits[..3]), 110, 989);
                    Assert.InRange(int.Parse(digits[3..]), 340, 6099);
                    two++;
                    break;
                default: Assert.Fail("unexpected name " + name); break;
            }
        }
        Share(1.0 / 3, plain, DRAWS, "handle alone");
        Share(1.0 / 3, one, DRAWS, "one number");
        Share(1.0 / 3, two, DRAWS, "two numbers");
        // A handle listed twice among 62 entries is drawn with odds 2/62, about 0.032.
        Share(2.0 / 62, panda, DRAWS, "the handle listed twice");
    }
}
