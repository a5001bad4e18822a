/*
 * Compares the match scene with replays in two ways. The first test records a scene match, plays
 * its file back in a second scene and compares the hashes WatchThrows collected in both. The
 * second jumps about in a replay with GoTo and holds the scene against a model built by
 * MatchAfter. RunToEnd drives the frames for both, and the replay has to be handed to
 * ReplayLauncher.Prepare before the scene is built.
 */
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Replays;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Replays;

/// <summary>
/// Matches played in the match scene leave a record, and that record played back in the match scene goes
/// through the same positions: every piece where it was at every throw, and the same places at the end.
/// </summary>
public class SceneReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "boardrally-scene-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Where the scene's pieces stand: the seat on turn, each seat's place, each piece's step count and group.</summary>
    private static ulong SceneHash(GameController c)
    {
        // Each value is mixed in by xor and then multiplied, so the order of the values counts as
        // well as the values themselves. Seats and pieces must therefore be visited in the same
        // order in both scenes.
        ulong h = 14695981039346656037UL;
        void Add(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        // No current player is entered as -1, which keeps it apart from seat 0; a piece without a
        // group is treated alike.
        Add(c.currentPlayer?.id ?? -1);
        foreach (var seat in c.players)
        {
            Add(seat.finished ? seat.finishedAs : 0);
            foreach (var piece in seat.pieces)
            {
                Add(piece.moved);
                Add(piece.group?.id ?? -1);
            }
        }
        return h;
    }

    /// <summary>The scene's position at every throw: each one comes once the moves before it have landed.</summary>
    private static List<ulong> WatchThrows(GameController c)
    {
        // The list is returned empty and fills as the scene runs, so this must be called before
        // the first frame is stepped.
        var hashes = new List<ulong>();
        c.commandWatch += (command, _) =>
        {
            if (command is ThrowCommand) hashes.Add(SceneHash(c));
        };
        return hashes;
    }

    private static void RunToEnd(MatchSimulation.Prepared p, Func<bool>? until = null)
    {
        // Without an until condition the comparison null != true holds, and only the end of the
        // match stops the loop.
        for (int frames = 0; p.manager.gameState != GameManager.GameState.Ended && until?.Invoke() != true; frames++)
        {
            // A playback that stops on a problem never reaches the end, so its problem text is
            // added to the message.
            Assert.True(frames < MatchSimulation.DEFAULT_FRAME_LIMIT, "the match did not end: " + p.controller.GetComponent<ReplayPlayback>()?.problem);
            p.host.StepFastForward();
        }
    }

    [Theory]
    [InlineData(0, 4, 11)]
    [InlineData(1, 3, 12)]
    [InlineData(2, 6, 13)]
    [InlineData(3, 4, 14)]
    public void A_scene_match_played_back_in_the_scene_passes_through_the_same_positions(int board, int players, int seed)
    {
        var store = new ReplayStore(dir);
        // The store is set before the scene is built, so that it is there when the scene's
        // components start.
        var original = MatchSimulation.Prepare(board, players, seed, beforeBuild: w => w.SetService(store));
        var originalHashes = WatchThrows(original.controller);
        RunToEnd(original);
        var places = original.controller.players.Select(p => p.finished ? p.finishedAs : 0).ToArray();
        var recording = original.controller.GetComponent<MatchRecording>()!;
        // Places and recording are fetched while the scene still stands; the written path is
        // looked at only after leaving.
        MatchSimulation.Leave(original.world);
        Assert.NotNull(recording.writtenPath);

        var replay = Replay.ReadFile(recording.writtenPath!, out var problem);
        Assert.True(replay != null, problem);
        Assert.Equal(MatchRecord.KIND_LOCAL, replay.record.Kind);
        Assert.All(replay.record.Seats, s => Assert.Equal(SeatRecord.COMPUTER, s.Player));
        Assert.Equal(places, replay.record.Places);

        // Another seed, 1011 for 11, gives the second scene different random numbers. Equal
        // positions must then come from the record and not from repeated chance.
        var watching = MatchSimulation.Prepare(board, players, seed + 1000, beforeBuild: w => Assert.True(ReplayLauncher.Prepare(replay)));
        var playback = watching.controller.GetComponent<ReplayPlayback>()!;
        Assert.NotNull(playback);
        // A watched replay must not record itself, or each viewing would add another file.
        Assert.Null(watching.controller.GetComponent<MatchRecording>());
        var replayHashes = WatchThrows(watching.controller);
        // Taken after the scene is prepared and before it runs, so that only the watching itself
        // could make a difference.
        var statsBefore = watching.manager.ToStats().ToJson();
        long coinsBefore = watching.manager.coins;
        RunToEnd(watching);
        Assert.Null(playback.problem);
        Assert.True(playback.atEnd);
        // Compares count and order too, so a missing or extra throw fails as well as a wrong
        // position.
        Assert.Equal(originalHashes, replayHashes);
        Assert.Equal(places, watching.controller.players.Select(p => p.finished ? p.finishedAs : 0).ToArray());
        // Watching counts and pays nothing.
        Assert.Equal(statsBefore, watching.manager.ToStats().ToJson());
        Assert.Equal(coinsBefore, watching.manager.coins);
        MatchSimulation.Leave(watching.world);
    }

    [Fact]
    public void Stepping_back_and_forward_puts_the_scene_where_the_model_stands()
    {
        var (_, record) = ReplayRecorder.Simulate("1.13.0", new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc), 0, 4, 21, ModelSimulation.SetupFor(0, null));
        var replay = Replay.Load(record.ToJson(), out var problem)!;
        Assert.Null(problem);
        var p = MatchSimulation.Prepare(0, 4, 1, beforeBuild: w => Assert.True(ReplayLauncher.Prepare(replay)));
        var playback = p.controller.GetComponent<ReplayPlayback>()!;
        // Let it play a while, then walk about.
        RunToEnd(p, () => playback.next >= 40);
        // Covers single steps back, a long jump back, the very start, a jump far ahead, the end,
        // and stepping back out of the end. The record must have at least 250 steps for this.
        foreach (int to in new[] { 39, 38, 10, 0, 1, 250, replay.steps.Count, replay.steps.Count - 3 })
        {
            playback.GoTo(to);
            // The model is worked out from the replay apart from the scene, so errors piling up
            // over several jumps would show.
            var model = replay.MatchAfter(to);
            Assert.Equal(Replay.PositionHash(model), Replay.PositionHash(p.controller.match!));
            // The scene's pieces are compared separately, because the match behind them could be
            // right while the pieces on the board still stand where they were.
            for (int s = 0; s < model.seats.Length; s++)
                for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                    Assert.Equal(model.seats[s].pieces[k].moved, p.controller.players[s].pieces[k].moved);
            Assert.Equal(model.current, p.controller.currentPlayer!.id);
        }
        // From a step back, playing on reaches the same end.
        playback.GoTo(replay.steps.Count - 5);
        playback.Play();
        // RunToEnd returns at once if gameState is Ended, so stepping back from the end must have
        // opened the match again for atEnd to be reached by playing.
        RunToEnd(p);
        Assert.True(playback.atEnd);
        Assert.Null(playback.problem);
        Assert.Equal(record.Places, p.controller.players.Select(x => x.finished ? x.finishedAs : 0).ToArray());
        MatchSimulation.Leave(p.world);
    }
}
