using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;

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
