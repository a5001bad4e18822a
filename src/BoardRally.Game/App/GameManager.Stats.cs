/*
 * Copies the game's counters into a StatsData record and back again. Going out, ToStats builds a
 * new record and has StatsData.Join turn the array counters into text, with 6 slots for the thrown
 * numbers and 4 for the per-board counts. Coming in, TakeStats assigns the plain counters first,
 * then the two number lists, and checks the per-board lists last. A counter added to one method
 * needs its line in the other as well, or it is lost on the round trip.
 */
using BoardRally.Game.Profile;

namespace BoardRally.Game.App;

public sealed partial class GameManager
{
    /// <summary>The statistics as they travel to the web service.</summary>
    public StatsData ToStats() => new()
    {
        gameStartedCount = gameStartedCount,
        dailyCoinsCollectedCount = dailyCoinsCollectedCount,
        rewardAdCoinsCollectedCount = rewardAdCoinsCollectedCount,
        dailyBonusUsedCount = dailyBonusUsedCount,
        dailyBonusLostCount = dailyBonusLostCount,
        bannerClickCount = bannerClickCount,
        rectangleBannerClickCount = rectangleBannerClickCount,
        interstitialClickCount = interstitialClickCount,
        singleplayerGamesPlayed = singleplayerGamesPlayed,
        singleplayerGamesFinished = singleplayerGamesFinished,
        singleplayerGamesWin = singleplayerGamesWin,
        singleplayerPiecesCaptured = singleplayerPiecesCaptured,
        singleplayerPiecesReturned = singleplayerPiecesReturned,
        singleplayerSquaresMoved = singleplayerSquaresMoved,
        singleplayerDiceThrown = singleplayerDiceThrown,
        singleplayerNumberThrown = StatsData.Join(singleplayerNumberThrown, 6),
        multiplayerGamesPlayed = multiplayerGamesPlayed,
        multiplayerGamesFinished = multiplayerGamesFinished,
        multiplayerGamesEarlyFinished = multiplayerGamesEarlyFinished,
        multiplayerGamesWin = multiplayerGamesWin,
        multiplayerPiecesCaptured = multiplayerPiecesCaptured,
        multiplayerPiecesReturned = multiplayerPiecesReturned,
        multiplayerSquaresMoved = multiplayerSquaresMoved,
        multiplayerDiceThrown = multiplayerDiceThrown,
        multiplayerNumberThrown = StatsData.Join(multiplayerNumberThrown, 6),
        singleplayerGamesPlayedCounts = StatsData.Join(singleplayerGamesPlayedCounts, 4),
        singleplayerGamesFinishedCounts = StatsData.Join(singleplayerGamesFinishedCounts, 4),
        multiplayerGamesPlayedCounts = StatsData.Join(multiplayerGamesPlayedCounts, 4),
        multiplayerGamesFinishedCounts = StatsData.Join(multiplayerGamesFinishedCounts, 4),
    };

    /// <summary>
    /// Overwrites the counters with the statistics record's. The number lists fill six fresh slots (a part that is not a
    /// number leaves 0, parts past the sixth are ignored). The four per-board lists are taken only when all four
    /// have the same number of parts, at least one; then each part goes into its slot (past the fourth ignored).
    /// </summary>
    public void TakeStats(StatsData stats)
    {
        // These assignments replace and do not add: with 12 here and 9 in the record, the counter
        // ends at 9. They run before the per-board lists are checked, so a refusal further down
        // does not undo them.
        gameStartedCount = stats.gameStartedCount;
        dailyCoinsCollectedCount = stats.dailyCoinsCollectedCount;
        rewardAdCoinsCollectedCount = stats.rewardAdCoinsCollectedCount;
        dailyBonusUsedCount = stats.dailyBonusUsedCount;
        dailyBonusLostCount = stats.dailyBonusLostCount;
        bannerClickCount = stats.bannerClickCount;
        rectangleBannerClickCount = stats.rectangleBannerClickCount;
        interstitialClickCount = stats.interstitialClickCount;
        singleplayerGamesPlayed = stats.singleplayerGamesPlayed;
        singleplayerGamesFinished = stats.singleplayerGamesFinished;
        singleplayerGamesWin = stats.singleplayerGamesWin;
        singleplayerPiecesCaptured = stats.singleplayerPiecesCaptured;
        singleplayerPiecesReturned = stats.singleplayerPiecesReturned;
        singleplayerSquaresMoved = stats.singleplayerSquaresMoved;
        singleplayerDiceThrown = stats.singleplayerDiceThrown;
        // The field gets a new array here, so a reference taken earlier still points at the old
        // numbers. The per-board arrays below are written in place instead.
        singleplayerNumberThrown = StatsData.Slots(stats.singleplayerNumberThrown, 6);
        multiplayerGamesPlayed = stats.multiplayerGamesPlayed;
        multiplayerGamesFinished = stats.multiplayerGamesFinished;
        multiplayerGamesEarlyFinished = stats.multiplayerGamesEarlyFinished;
        multiplayerGamesWin = stats.multiplayerGamesWin;
        multiplayerPiecesCaptured = stats.multiplayerPiecesCaptured;
        multiplayerPiecesReturned = stats.multiplayerPiecesReturned;
        multiplayerSquaresMoved = stats.multiplayerSquaresMoved;
        multiplayerDiceThrown = stats.multiplayerDiceThrown;
        multiplayerNumberThrown = StatsData.Slots(stats.multiplayerNumberThrown, 6);

        // A null list is read as empty text, and Split makes one empty part of that. Next to a
        // list such as "1,2,3,4" it therefore counts as 1 part against 4, which fails the length
        // check below.
        var lists = new[] { stats.singleplayerGamesPlayedCounts, stats.singleplayerGamesFinishedCounts, stats.multiplayerGamesPlayedCounts, stats.multiplayerGamesFinishedCounts }
            .Select(t => (t ?? "").Split(',')).ToArray();
        int count = lists[0].Length;
        // One list of another length keeps the stored counts of the whole group: lengths 4, 4, 4
        // and 3 leave all four arrays as they were, so played and finished counts never come from
        // different records.
        if (count < 1 || lists.Any(l => l.Length != count)) return;
        // Same order as in the lists array above, because one index pairs the two. Swapping
        // entries in only one of them would put counts under the wrong statistic.
        var arrays = new[] { singleplayerGamesPlayedCounts, singleplayerGamesFinishedCounts, multiplayerGamesPlayedCounts, multiplayerGamesFinishedCounts };
        // The inner loop stops at the shorter side. With two parts and four slots, slots 0 and 1
        // are written and slots 2 and 3 keep their earlier values.
        for (int a = 0; a < arrays.Length; a++)
            for (int i = 0; i < count && i < arrays[a].Length; i++)
                arrays[a][i] = StatsData.Number(lists[a][i]);
    }
}
