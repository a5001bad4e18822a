/*
 * Plays a match of three computers part of the way, saves it, and resumes it in a new world as a
 * restarted game would. Only the preferences store and the replay store pass from the first world
 * to the second. The link between the two parts is the file name kept under
 * SAVED_MATCH_RECORD_KEY, by which the second recording can carry on the first one's record. The
 * order matters: save and write, reset the statics, prepare the resume, then build the scene.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Replays;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Match;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Replays;

/// <summary>A match left and resumed later leaves one record of the whole match, which plays from its start.</summary>
public class ResumedRecordTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "boardrally-resumed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_resumed_match_goes_on_with_the_record_its_first_part_left()
    {
        var store = new ReplayStore(dir);
        var f = MatchFixture.Create(0, [true, true, true], s => s.fastAnimations = true);
        f.world.SetService(store);
        // Long enough for some commands to be recorded, short enough that the match is still open,
        // which the next assertion makes sure of.
        for (int i = 0; i < 300; i++) f.host.StepFastForward();
        Assert.False(f.Ended);
        Assert.True(SavedMatch.Save(f.controller));
        var first = f.controller.GetComponent<MatchRecording>()!;
        first.Write(); // as the scene closing writes it
        Assert.Single(store.Files());
        Assert.Equal(Path.GetFileName(first.writtenPath), Prefs.Load(MatchRecording.SAVED_MATCH_RECORD_KEY, ""));

        // The game started again on the same profile resumes the match.
        GameStatics.Reset();
        // Takes over the first world's Store, where the saved match lies, but has its own random
        // source, clock and log.
        var world = new World(new WorldServices
        {
            Random = new RandomSource(5), Store = f.world.Store, Log = new MemoryLog(), Clock = new ManualClock(new DateTime(2026, 3, 11, 12, 0, 0)),
        });
        world.SetService(store);
        Analytics.Init(new RecordingAnalytics());
        var managerObject = world.CreateObject("GameManager");
        var settings = managerObject.AddComponent<GameSettings>();
        var manager = managerObject.AddComponent<GameManager>();
        // Has to come before the scene is built, since it fills settings.boardType, which Build is
        // given.
        Assert.True(SavedMatch.PrepareResume(settings, manager, out var message), message);
        var controller = MatchScene.Build(world, settings.boardType)!;
        var host = new HeadlessHost(world);
        host.Step();
        Assert.True(controller.GetComponent<SavedMatchResume>()!.resumed);
        var second = controller.GetComponent<MatchRecording>()!;
        // Checked after a single frame, when the commands of the first part should already be in
        // the new recording.
        Assert.True(second.commands.Count > 0);
        // The frame limit turns a match that hangs into a failed assertion instead of an endless
        // test.
        for (int i = 0; i < 200_000 && manager.gameState != GameManager.GameState.Ended; i++) host.StepFastForward();
        Assert.Equal(GameManager.GameState.Ended, manager.gameState);

        // One record: the whole match, from its first throw to its end.
        var file = Assert.Single(store.Files());
        Assert.Equal(second.writtenPath, file);
        var replay = Replay.ReadFile(file, out var problem);
        Assert.True(replay != null, problem);
        // A player who has not finished counts as place 0, the same convention the record uses.
        Assert.Equal(controller.players.Select(p => p.finished ? p.finishedAs : 0), replay.record.Places);
        Assert.Equal("", Prefs.Load(MatchRecording.SAVED_MATCH_RECORD_KEY, "x"));
    }
}
