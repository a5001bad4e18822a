using System.Text.RegularExpressions;
using BoardRally.Game.Dice;
using BoardRally.Samples;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// A person's choices in real windows, by real clicks: two dice spent on two pieces, and a group moved.
/// A first run of each scene opens the choice by itself and says where the pieces and the choice buttons
/// are; the second clicks there.
/// </summary>
public class DiceKindsWindowTests
{
    private const string SEED = "4";

    private static (Dictionary<string, string> points, GameProcess.Result run) Locate(TempDir dir, string scene)
    {
        var r = GameProcess.Run("--data-dir", dir.File("locate"), "--scene", scene + DiceKindsMatchDemo.CHOICE_SUFFIX, "--seed", SEED,
            "--screenshot", dir.File("locate.png"), "--frames", "60");
        Assert.True(r.ExitCode == 0, r.Describe());
        var points = new Dictionary<string, string>();
        foreach (Match m in Regex.Matches(r.Errors, @"match-demo: (piece \d|choice [^\n]+?) at (\d+,\d+)"))
            points[m.Groups[1].Value] = m.Groups[2].Value;
        return (points, r);
    }

    private static GameProcess.Result Play(TempDir dir, string scene, params (string point, int frame)[] clicks)
    {
        var args = new List<string> { "--data-dir", dir.File("play"), "--scene", scene, "--seed", SEED,
            "--screenshot", dir.File(scene + ".png"), "--frames", "240" };
        foreach (var (point, frame) in clicks) args.AddRange(["--click", point + "@" + frame]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        return r;
    }

    [WindowFact]
    public void A_person_spends_two_dice_separately_on_two_pieces()
    {
        Display.Require();
        using var dir = new TempDir();
        var (at, located) = Locate(dir, DiceKindsMatchDemo.TWO_DICE_SCENE);
        Assert.True(at.ContainsKey("piece 0") && at.ContainsKey("piece 1") && at.ContainsKey("choice 3"), located.Describe());

        // The piece, then the 3 on its destination; the 4 is the only move left for the other piece.
        var r = Play(dir, DiceKindsMatchDemo.TWO_DICE_SCENE, (at["piece 0"], 70), (at["choice 3"], 76), (at["piece 1"], 140));

        int[] start = DiceKindsMatchDemo.TWO_DICE_PIECES;
        Assert.Contains($"match-demo: {DiceKindsMatchDemo.TWO_DICE_SCENE} pieces at {start[0] + 3} {start[1] + 4} 0 0", r.Errors);
    }

    [WindowFact]
    public void A_person_moves_a_group_where_groups_move_together()
    {
        Display.Require();
        using var dir = new TempDir();
        var (at, located) = Locate(dir, DiceKindsMatchDemo.GROUP_SCENE);
        var group = $"choice {DiceKindsMatchDemo.GROUP_THROW} ×2";
        Assert.True(at.ContainsKey("piece 0") && at.ContainsKey(group), located.Describe());

        var r = Play(dir, DiceKindsMatchDemo.GROUP_SCENE, (at["piece 0"], 70), (at[group], 76));

        // Both pieces of the group stood on the first piece's field (6) and went on together.
        var moved = 6 + DiceKindsMatchDemo.GROUP_THROW;
        Assert.Contains($"match-demo: {DiceKindsMatchDemo.GROUP_SCENE} pieces at {moved} {moved} ", r.Errors);
    }
}
