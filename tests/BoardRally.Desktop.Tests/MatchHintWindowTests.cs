namespace BoardRally.Desktop.Tests;

/// <summary>
/// The hint line and the keyboard in a real window, in the free Ludo match the scene "Ludo" starts (you and three
/// computers): the seeds give a first throw of 6 (seed 1) and of 5 (seed 2).
/// </summary>
public class MatchHintWindowTests
{
    // At 1280×720: the hint panel's first line (who threw, and the die face), the first red piece in the yard
    // and the red entry field.
    private const int FACE_X = 204, FACE_Y = 266;
    private const int YARD_X = 392, YARD_Y = 517;

    private static (GameProcess.Result run, Picture picture) Run(TempDir dir, string seed, int frames, params string[] keys)
    {
        var file = dir.File($"hint-{seed}-{frames}.png");
        var args = new List<string> { "--data-dir", dir.File("data-" + frames), "--scene", "Ludo", "--seed", seed, "--screenshot", file, "--frames", frames.ToString() };
        foreach (var k in keys) { args.Add("--key"); args.Add(k); }
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        return (r, Picture.Load(file));
    }

    private static bool IsWhite(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool IsAmber(Rgb c) => c.R > 200 && c.G > 160 && c.B < 140;

    [WindowFact]
    public void The_throw_stays_readable_while_the_piece_is_chosen_and_tab_enter_moves_it()
    {
        Display.Require();
        using var dir = new TempDir();
        var (choice, picture) = Run(dir, "1", 130, "Space@60");
        Assert.Contains("throw: seat 0 rolled 6", choice.Errors);
        // The die has gone from the board by now; the hint line still shows its face.
        Assert.True(picture.Share(FACE_X, FACE_Y, 12, IsWhite) > 0.15, picture.Describe(FACE_X, FACE_Y));

        var (_, moved) = Run(dir, "1", 200, "Space@60", "Tab@130", "Enter@140");
        Assert.False(moved.Share(YARD_X, YARD_Y, 6, c => c.R > 150 && c.G < 90) > 0.5, "the ringed piece left the yard: " + moved.Describe(YARD_X, YARD_Y));
        Assert.True(moved.Share(595, 630, 6, c => c.R > 120 && c.G < 60) > 0.3, moved.Describe(595, 630));
    }

    [WindowFact]
    public void A_throw_without_a_move_says_why_and_a_computer_throw_is_shown()
    {
        Display.Require();
        using var dir = new TempDir();
        var (nomove, picture) = Run(dir, "2", 100, "Space@60");
        Assert.Contains("hint: 5: no piece can move. Pieces come out with a six.", nomove.Errors);
        Assert.True(picture.Share(140, 315, 40, IsAmber) > 0.02, picture.Describe(140, 315));

        var (later, shown) = Run(dir, "2", 400, "Space@60", "Space@150", "Space@240");
        Assert.Contains("throw: seat 1 rolled", later.Errors);
        Assert.True(shown.Share(FACE_X + 10, FACE_Y + 25, 14, IsWhite) > 0.1, shown.Describe(FACE_X + 10, FACE_Y + 25));
    }
}
