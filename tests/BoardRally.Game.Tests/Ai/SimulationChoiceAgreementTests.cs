/*
 * Plays computer-only matches and compares, at each decision, the choice
 * ComputerPlayer.ChooseSimulated makes from the match model with the command the scene's
 * AIController then issues. The decision watch is called twice: before the decision it copies the
 * random source and asks the model, afterwards it compares move and random state. Between the two
 * calls the command watch records what the scene did. Mismatches gather in a list that is asserted
 * only after all matches have been played.
 */
using System.Reflection;
using BoardRally.Engine.Platform;
using BoardRally.Game.Ai;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Match;
using BoardRally.Game.Tests.Profile;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Ai;

/// <summary>The simulated opponent decides on the model exactly as it did on the scene: same move, same coins.</summary>
public sealed class SimulationChoiceAgreementTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static void AllRulesOn(GameSettings s)
    {
        s.graceBonusRoll = s.captureBonusRoll = s.startDiceRollBonus = s.graceLimit = true;
        s.pieceEnterOnlyWithGrace = s.firstPieceCanEnterWithAnyRoll = true;
        s.castleFields = s.moveOnOccupiedCastleFields = s.groupPieces = s.groupMove = true;
        s.groupBlocksWay = s.captureGroupWithSinglePiece = s.passTurn = true;
    }

    public static TheoryData<int, string> Setups()
    {
        var data = new TheoryData<int, string>();
        for (int board = 0; board < 4; board++)
            foreach (var setup in new[] { "default", "all", "two", "three" }) data.Add(board, setup);
        // Sticks and cowries are tried on board 3 only, which brings the rows to 4 × 4 + 2 = 18.
        data.Add(3, "sticks");
        data.Add(3, "cowries");
        return data;
    }

    /// <summary>
    /// Reflection reaches the generator's non-public instance fields, so its state can be copied
    /// and compared without RandomSource offering that. A public field, or a private one declared
    /// in a base class, would not be covered.
    /// </summary>
    private static readonly FieldInfo[] STATE = typeof(RandomSource).GetFields(BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// The seed 0 does not matter, because the fields in STATE are overwritten at once. Values are
    /// assigned as they are, so the copy is independent only while the state sits in value fields;
    /// a mutable array would be shared by both generators.
    /// </summary>
    private static RandomSource Copy(RandomSource r)
    {
        var c = new RandomSource(0);
        foreach (var f in STATE) f.SetValue(c, f.GetValue(r));
        return c;
    }

    private static bool Same(RandomSource a, RandomSource b) => STATE.All(f => Equals(f.GetValue(a), f.GetValue(b)));

    [Theory]
    [MemberData(nameof(Setups))]
    public void Every_variant_chooses_on_the_model_what_it_chose_on_the_scene(int board, string setup)
    {
        int decisions = 0;
        var differences = new List<string>();
        for (int variant = 0; variant < 5; variant++)
        for (int seed = 1; seed <= 6; seed++)
        {
            int seats = GameSettings.GetMaxPlayersNumber(board);
            var f = MatchFixture.Create(board, Enumerable.Repeat(true, seats).ToArray(), s =>
            {
                s.fastAnimations = true;
                switch (setup)
                {
                    case "all": AllRulesOn(s); break;
                    case "two": s.numberOfDices = 2; break;
                    case "three": s.numberOfDices = 3; break;
                    case "sticks": s.diceType = GameSettings.DICE_TYPE_LONG_DICE; s.numberOfDices = 3; break;
                    case "cowries": s.diceType = GameSettings.DICE_TYPE_COWRIES; s.numberOfDices = 6; break;
                }
            }, seed: seed * 7919 + variant);
            var ai = AIController.Instance!;
            ai.SetVariant(true, variant);
            var random = (RandomSource)f.world.Random;
            // These locals carry the state from the first watch call to the second; both lambdas
            // capture them, and the first call sets them anew for the next decision.
            RandomSource? copy = null;
            ComputerPlayer.Choice? expected = null;
            int seat = -1;
            MatchCommand? made = null;
            string where = "";
            int errorsBefore = 0;
            ai.decisionWatch = before =>
            {
                if (before)
                {
                    var model = f.controller.match!;
                    // The copy has to be taken before the model chooses. The model draws from the
                    // copy, so the match's own generator is untouched and the scene starts its
                    // decision from the same state.
                    copy = Copy(random);
                    // The seat is noted now, so the later comparison does not depend on whose turn
                    // the model shows after the command.
                    seat = model.current;
                    where = $"board {board} {setup}, variant {variant}, seed {seed}, throw {model.throwsCount}";
                    expected = ComputerPlayer.ChooseSimulated(model, variant, copy.Range);
                    made = null;
                    errorsBefore = f.analytics.Errors.Count();
                    return;
                }
                // A failed assertion here would be caught by the frame loop: the differences are collected instead.
                if (!Same(copy!, random)) differences.Add(where + ": other coins");
                // A model choice must match the recorded move in seat, piece, group and type. When
                // the model finds no choice, the scene must have passed or issued no move at all.
                if (expected is { } c ? !new MoveCommand(seat, c.piece, c.group, c.type).Equals(made) : made is not (null or PassCommand))
                    differences.Add($"{where}: model {expected}, scene {made} {string.Join(",", f.analytics.Errors.Skip(errorsBefore))}");
                decisions++;
            };
            f.controller.commandWatch += (command, _) =>
            {
                // Only the first move or pass after the reset counts, so later commands cannot
                // replace the one being compared.
                if (command is MoveCommand or PassCommand && made is null) made = command;
            };
            for (int frame = 0; frame < 200_000 && !f.Ended; frame++) f.host.StepFastForward();
            Assert.True(f.Ended, where + ": not over");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(8)));
        // Guards against an empty success: if the watch were never called, the list of differences
        // would be empty as well.
        Assert.True(decisions > 100, $"{decisions} decisions");
    }
}
