using BoardRally.Game.Profile;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// One match played twice from the same seed and rules: on the rules model alone and through the full scene,
/// each written down as its fingerprint (every throw with its values, every move and pass, then the places and
/// every piece's final step count), and the two compared.
/// </summary>
public static class BothWays
{
    /// <summary>How the two runs of a match compare: equal, or where they parted (the step, and whether a seat had finished by then).</summary>
    public readonly record struct Comparison(bool same, int steps, int partedAt, bool partedAfterFirstFinish, string? difference);

    public static Comparison Play(int boardType, int players, int seed, Action<GameSettings>? configure = null)
    {
        var model = new List<string>();
        var finishedAt = -1;
        var setup = ModelSimulation.SetupFor(boardType, configure);
        var match = ModelSimulation.PlayOne(boardType, players, seed, setup, stepWatch: (command, m) =>
        {
            model.Add(Step(command));
            if (finishedAt < 0 && m.finishedPlayersCount > 0) finishedAt = model.Count;
        });
        model.Add(End(match.seats.Where(s => s.isPlaying || s.finished).Select(s => (s.id, s.finishedAs, s.pieces.Select(p => p.moved)))));

        var scene = new List<string>();
        GameController? played = null;
        MatchSimulation.PlayOne(boardType, players, seed, configure, prepared: controller =>
        {
            played = controller;
            controller.commandWatch += (command, _) => scene.Add(Step(command));
        });
        scene.Add(End(played!.players.Where(p => p.isPlaying || p.finished).Select(p => (p.id, p.finishedAs, p.pieces.Select(q => q.moved)))));

        int n = Math.Min(model.Count, scene.Count);
        for (int i = 0; i < n; i++)
            if (model[i] != scene[i])
                return new Comparison(false, scene.Count, i, finishedAt >= 0 && i >= finishedAt, $"step {i}: model {model[i]}, scene {scene[i]}");
        if (model.Count != scene.Count)
            return new Comparison(false, scene.Count, n, finishedAt >= 0 && n >= finishedAt, $"model {model.Count} steps, scene {scene.Count}");
        return new Comparison(true, scene.Count, -1, false, null);
    }

    // A computer's pass is the same pass whatever it gives as its reason.
    private static string Step(MatchCommand command) => command switch
    {
        ThrowCommand t => $"throw {t.seat} {string.Join(",", t.values)}",
        MoveCommand m => $"move {m.seat} {m.piece} {m.group} {m.movePossibilityType}",
        PassCommand p => $"pass {p.seat}",
        _ => command.ToString() ?? "",
    };

    /// <summary>The playing seats' places and where their pieces ended.</summary>
    private static string End(IEnumerable<(int seat, int place, IEnumerable<int> moved)> seats) =>
        "end " + string.Join(" | ", seats.Select(s => $"seat {s.seat} place {s.place}: {string.Join(",", s.moved)}"));
}
