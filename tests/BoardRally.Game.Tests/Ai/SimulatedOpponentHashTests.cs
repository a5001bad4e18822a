using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Ai;

/// <summary>
/// The quick match's invented opponent keeps playing exactly as it did: every seat played by one variant, two
/// matches per variant and configuration, hashed as the behaviour check hashes the regular computer (throws,
/// places, captures, final positions). Its coins come from the same random numbers as the dice, so a coin
/// drawn more, less or in another order shows here too.
/// </summary>
public sealed class SimulatedOpponentHashTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static readonly Dictionary<string, string> EXPECTED = new()
    {
        ["board 0 all rules"] = "12330aef2be75a7c",
        ["board 0 default"] = "32f3830202c09aee",
        ["board 0 three dice"] = "474fa9d20b258557",
        ["board 0 two dice"] = "fccbb50d21d6c55c",
        ["board 1 all rules"] = "591bc4622ffb0a5b",
        ["board 1 default"] = "693bf4f2a6fb007b",
        ["board 1 three dice"] = "d7edb0f82a1732a4",
        ["board 1 two dice"] = "de13f7e4cdd94763",
        ["board 2 all rules"] = "b12da94bd6741c8b",
        ["board 2 default"] = "20f1da265750716f",
        ["board 2 three dice"] = "3de4823168ef2e8c",
        ["board 2 two dice"] = "54f162e5440cf66b",
        ["board 3 all rules"] = "e9b49c12d9b964b6",
        ["board 3 cowries"] = "5a16f0b22d5f16de",
        ["board 3 default"] = "295864c955b43100",
        ["board 3 sticks"] = "1f0e68f672b9e99b",
        ["board 3 three dice"] = "550c3cb96d78ac38",
        ["board 3 two dice"] = "92f9ee3cc3eabeae",
    };

    public static TheoryData<string> Configurations() => new(BehaviourHash.Suite.Select(s => s.name));

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Every_variant_plays_as_it_did(string configuration)
    {
        var (_, board, configure) = BehaviourHash.Suite.Single(s => s.name == configuration);
        var hash = new BehaviourHash();
        for (int variant = 0; variant < 5; variant++)
            for (int seed = 1; seed <= 2; seed++)
            {
                var outcome = MatchSimulation.PlayOne(board, GameSettings.GetMaxPlayersNumber(board), seed * 31 + variant, configure, hash: hash, variant: variant);
                Assert.True(outcome.ended, $"variant {variant}, seed {seed}: not over");
            }
        Assert.Equal(EXPECTED.GetValueOrDefault(configuration), hash.ToString());
    }
}
