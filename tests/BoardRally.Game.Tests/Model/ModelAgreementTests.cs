using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Model;

/// <summary>
/// Computer matches through the full scene, every throw, move and pass played again on the rules model: the
/// two agree after every command on every board and dice kind, with the default rules and every house rule.
/// (`simulate --agree` does the same for as many matches as asked.)
/// </summary>
public class ModelAgreementTests
{
    public static TheoryData<string> Configurations()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _) in BehaviourHash.Suite) data.Add(name);
        return data;
    }

    [Theory, MemberData(nameof(Configurations))]
    public void The_model_and_the_scene_agree_after_every_command(string configuration)
    {
        var (_, board, configure) = BehaviourHash.Suite.Single(c => c.name == configuration);
        for (int seed = 1; seed <= 4; seed++)
        {
            var (disagreement, commands) = ModelMirror.PlayAndCompare(board, GameSettings.GetMaxPlayersNumber(board), seed, configure);
            Assert.True(disagreement is null, $"seed {seed}: {disagreement}");
            Assert.True(commands > 50, $"seed {seed}: only {commands} commands");
        }
    }

    [Fact]
    public void The_check_sees_a_piece_the_screen_does_not_show_where_the_model_has_it()
    {
        var match = MatchSimulation.Prepare(0, 4, 5);
        var mirror = new ModelMirror(match.controller);
        var pieces = match.controller.players.SelectMany(p => p.pieces);
        for (int i = 0; i < 2000 && !pieces.Any(p => p.moved > 0 && !p.isMoving); i++) match.host.StepFastForward();
        var away = pieces.First(p => p.moved > 0 && !p.isMoving);
        mirror.Compare("before");
        Assert.Null(mirror.disagreement);

        // Drawn back home while the model keeps it on the board.
        away.ShowReturn(0f, false);
        mirror.Compare("after");
        MatchSimulation.Leave(match.world);
        Assert.NotNull(mirror.disagreement);
        Assert.Contains("after", mirror.disagreement);
    }

    [Fact]
    public void The_computer_player_of_a_scene_match_decides_on_the_model()
    {
        var match = MatchSimulation.Prepare(0, 4, 3);
        var ai = match.world.FindComponent<BoardRally.Game.Ai.AIController>()!;
        int moves = 0;
        match.controller.moveWatch += (_, _, _, made) => moves += made ? 1 : 0;
        for (int i = 0; i < MatchSimulation.DEFAULT_FRAME_LIMIT && match.manager.gameState != GameManager.GameState.Ended; i++)
            match.host.StepFastForward();
        MatchSimulation.Leave(match.world);
        Assert.True(moves > 100);
        Assert.Equal(moves, ai.modelDecisions);
    }

    [Fact]
    public void Pieces_put_in_place_by_hand_are_taken_into_the_model_before_the_computer_decides()
    {
        var f = BoardRally.Game.Tests.Match.MatchFixture.Create(0, [true, true], s => s.numberOfDices = 2);
        f.Place(0, 0, 20);
        f.Place(0, 1, 20);
        f.Seat(0).CheckPiecesGroup(f.Seat(0).pieces[1]);
        f.Place(1, 2, 30);
        int moves = 0;
        f.controller.moveWatch += (_, _, _, made) => moves += made ? 1 : 0;
        f.Settle(30f);
        var ai = f.world.FindComponent<BoardRally.Game.Ai.AIController>()!;
        Assert.True(moves > 5);
        Assert.Equal(moves, ai.modelDecisions);
        Assert.Null(f.controller.rulesModel!.Difference());
        Assert.DoesNotContain(f.analytics.Errors, e => e.StartsWith("ai_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_models_boards_are_the_scenes_boards(int boardType)
    {
        var match = MatchSimulation.Prepare(boardType, GameSettings.GetMaxPlayersNumber(boardType), 1);
        match.host.Step();
        var scene = ModelMirror.Definition(match.controller.board, match.controller.players);
        MatchSimulation.Leave(match.world);
        var data = BoardRally.Rules.BoardDefinition.For(boardType);
        foreach (var field in typeof(BoardRally.Rules.BoardDefinition).GetFields())
        {
            var (a, b) = (field.GetValue(scene), field.GetValue(data));
            if (a is int[] x && b is int[] y) Assert.Equal(x, y);
            else Assert.Equal(a, b);
        }
    }
}

/// <summary>
/// A match on the model alone, the computer player deciding on the model and the dice drawing from the same
/// seeded source in the scene's order, is the scene's match to the end: every throw, move and pass, the places
/// and the final positions. The scene's fireworks draw from the same random numbers; the model-only match keeps
/// the scene's pace and draws them between the same throws. (`simulate --both-ways` does the same for as many
/// matches as asked.)
/// </summary>
public class ModelOnlyMatchTests
{
    [Theory, MemberData(nameof(ModelAgreementTests.Configurations), MemberType = typeof(ModelAgreementTests))]
    public void A_model_only_match_is_the_scenes_match_to_the_end(string configuration)
    {
        var (_, board, configure) = BehaviourHash.Suite.Single(c => c.name == configuration);
        int players = GameSettings.GetMaxPlayersNumber(board);
        for (int seed = 1; seed <= 3; seed++)
        {
            var c = BothWays.Play(board, players, seed, configure);
            Assert.True(c.same, $"seed {seed}: {c.difference}");
            Assert.True(c.steps > 50, $"seed {seed}: only {c.steps} steps");
        }
    }

    [Theory]
    [InlineData(0, 4, 6)] // the second seat finishes while the first's fireworks still go up: its own replace them
    [InlineData(0, 2, 3)] // two seats of four
    [InlineData(2, 3, 3)] // three seats of six
    public void Matches_whose_fireworks_overlap_or_with_empty_seats_agree_too(int board, int players, int seed)
    {
        var c = BothWays.Play(board, players, seed);
        Assert.True(c.same, c.difference);
    }
}
