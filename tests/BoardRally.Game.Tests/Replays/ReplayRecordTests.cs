/*
 * Checks records made by ReplayRecorder.Simulate against Replay.Load, mostly by turning them to
 * JSON and back. The first tests take whole matches and compare positions after each step. The
 * refusal tests start from Small, a sealed 30-command record, damage it in one way and expect a
 * null replay with a problem text. Two layers are told apart: a change with the old check value is
 * caught by that value, while a change followed by Sealed has to be caught by the format or by
 * playing the commands. CommandText is tested separately as the word form those commands use.
 */
using System.Text.Json.Nodes;
using BoardRally.Game.Match;
using BoardRally.Game.Replays;

namespace BoardRally.Game.Tests.Replays;

/// <summary>
/// A match record plays back exactly the match it was made from, and a record that is damaged, changed or
/// from a newer game is refused with a sentence, never with an exception.
/// </summary>
public class ReplayRecordTests
{
    /// <summary>
    /// A fixed UTC time in whole seconds, so the time read back can be compared for equality.
    /// </summary>
    private static readonly DateTime PLAYED = new(2026, 12, 25, 7, 40, 12, DateTimeKind.Utc);

    /// <summary>
    /// The callback runs as the match is simulated and stores one hash per step, so hashes[i] is
    /// the position after step i + 1. The board's maximum number of players takes part. The match
    /// is returned in its final state, for comparing places.
    /// </summary>
    private static (BoardRally.Rules.Match match, MatchRecord record, List<ulong> hashes) Simulated(int board, int seed, Action<BoardRally.Game.Profile.GameSettings>? configure = null)
    {
        var setup = ModelSimulation.SetupFor(board, configure);
        var hashes = new List<ulong>();
        var (match, record) = ReplayRecorder.Simulate("1.13.0", PLAYED, board, BoardRally.Game.Profile.GameSettings.GetMaxPlayersNumber(board), seed, setup,
            (_, m) => hashes.Add(Replay.PositionHash(m)));
        return (match, record, hashes);
    }

    /// <summary>
    /// Only the names are handed to the theory; the test looks the board and the configure action
    /// up again by name.
    /// </summary>
    public static TheoryData<string> Configurations() => new(BehaviourHash.Suite.Select(s => s.name));

    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_replay_passes_through_the_same_positions_as_its_match(string configuration)
    {
        // Single throws if two suite entries share a name, so names in the suite have to stay
        // unique.
        var (_, board, configure) = BehaviourHash.Suite.Single(s => s.name == configuration);
        // Every board's default rules get the full 200 matches; the rule and dice variants a sample.
        int matches = configuration.EndsWith("default", StringComparison.Ordinal) ? 200 : 25;
        for (int seed = 1; seed <= matches; seed++)
        {
            var (original, record, hashes) = Simulated(board, seed, configure);
            // Load goes through the JSON text, so this also proves that nothing needed for playing
            // is lost in writing the record.
            var replay = Replay.Load(record.ToJson(), out var problem);
            Assert.True(replay != null, $"seed {seed}: {problem}");
            var m = replay.NewMatch();
            for (int i = 0; i < replay.steps.Count; i++)
            {
                Assert.True(m.Apply(replay.steps[i]).accepted);
                // Comparing after every step names the first step where the two part, which the
                // final places alone could not show. The index is zero-based, hence i + 1 in the
                // message.
                if (Replay.PositionHash(m) != hashes[i]) Assert.Fail($"seed {seed}: the positions part after step {i + 1} of {hashes.Count}");
            }
            Assert.Equal(hashes.Count, replay.steps.Count);
            Assert.Equal(Replay.PlacesOf(original), Replay.PlacesOf(m));
            Assert.Equal(BoardRally.Rules.MatchPhase.Ended, m.phase);
        }
    }

    [Fact]
    public void A_record_is_a_few_kilobytes_and_says_what_was_played()
    {
        var (_, record, _) = Simulated(0, 1);
        var json = record.ToJson();
        Assert.InRange(json.Length, 1_000, 16_000);
        var replay = Replay.Load(json, out _)!;
        Assert.Equal(0, replay.record.Board);
        // Simulated fills the board, so board 0 has seats 0 to 3 playing.
        Assert.Equal([0, 1, 2, 3], replay.PlayingSeats);
        Assert.Equal(PLAYED, replay.record.PlayedAtUtc);
        Assert.Equal(1, replay.record.Seed);
    }

    /// <summary>
    /// Decode followed by Encode must give the same word. The 3 is the seat handed to Decode; a
    /// throw such as "6" comes back without it, so the seat is not part of that word.
    /// </summary>
    [Theory]
    [InlineData("6"), InlineData("135"), InlineData("010110"), InlineData("m1:0"), InlineData("m2g:-1"), InlineData("m0:7"),
     InlineData("p"), InlineData("p!"), InlineData("l2")]
    public void A_command_reads_back_as_written(string word) => Assert.Equal(word, CommandText.Encode(CommandText.Decode(word, 3)!));

    /// <summary>
    /// Near misses of the valid words, each of which must give null and not an exception. Together
    /// with the cases above they fix the edges: move types -1 and 7 are read but -2 and 8 are not,
    /// six dice are read but nine are not, and letter case and trailing spaces count.
    /// </summary>
    [Theory]
    [InlineData(""), InlineData("6a"), InlineData("m1"), InlineData("m1:8"), InlineData("m1:-2"), InlineData("m1x:0"), InlineData("m1g"), InlineData("ma:0"),
     InlineData("m1:0 "), InlineData("p?"), InlineData("l"), InlineData("l!"), InlineData("l12"), InlineData("x0"), InlineData("M1:0"), InlineData("666666666")]
    public void A_command_in_another_form_is_not_read(string word) => Assert.Null(CommandText.Decode(word, 0));

    /// <summary>
    /// The expected -1 stands for a null result, which is how Words refuses a text. An empty text
    /// is valid and has 0 words, while a leading, trailing or doubled space makes the whole text
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("", 0), InlineData("6", 1), InlineData("6 m1:-1 3", 3), InlineData("6  3", -1), InlineData(" 6", -1), InlineData("6 ", -1)]
    public void Commands_are_words_apart_by_single_spaces(string text, int words) => Assert.Equal(words, CommandText.Words(text)?.Length ?? -1);

    private static string[] Words(MatchRecord r) => CommandText.Words(r.Commands)!;

    /// <summary>
    /// Replaces the commands but keeps the old check value, so a caller that wants the record to
    /// get past that check must call Sealed afterwards.
    /// </summary>
    private static MatchRecord With(MatchRecord r, IEnumerable<string> words) => r with { Commands = string.Join(' ', words) };

    /// <summary>A short record: the first steps of a match, as if it had been left early.</summary>
    private static MatchRecord Small()
    {
        // Places has to match the position the commands lead to, so it is recomputed with
        // MatchAfter(30) when the commands are cut to 30. Sealing comes last because it must cover
        // both changes; without either step the record would be refused before any test had
        // altered it.
        var (_, full, _) = Simulated(0, 3);
        var replayed = Replay.Load(full.ToJson(), out _)!;
        return (With(full, Words(full)[..30]) with { Places = Replay.PlacesOf(replayed.MatchAfter(30)) }).Sealed();
    }

    [Fact]
    public void A_record_cut_short_at_any_byte_is_refused()
    {
        var json = Small().ToJson();
        // The uncut text must load, otherwise the refusals below would prove nothing.
        Assert.NotNull(Replay.Load(json, out _));
        // Runs from the empty text, n = 0, to the text lacking just its last character.
        for (int n = 0; n < json.Length; n++)
        {
            Assert.Null(Replay.Load(json[..n], out var problem));
            Assert.False(string.IsNullOrEmpty(problem), $"no message when cut at {n}");
        }
    }

    /// <summary>Every member of the record, each seat's members, and a command, one at a time, given another value.</summary>
    [Fact]
    public void A_record_with_any_member_changed_is_refused()
    {
        var json = Small().ToJson();
        var original = JsonNode.Parse(json)!.AsObject();
        var paths = new List<string[]>();
        // This takes in the arrays as whole members too; the paths added below reach inside them.
        foreach (var (name, _) in original) paths.Add([name]);
        foreach (var (name, _) in original["seats"]![0]!.AsObject()) paths.Add(["seats", "0", name]);
        paths.Add(["places", "1"]);
        paths.Add(["rules", "0"]);

        foreach (var path in paths)
        {
            // Parsed afresh for each path, so that exactly one value differs from the good record.
            var node = JsonNode.Parse(json)!;
            JsonNode parent = node;
            // Walks to the container of the last key. A numeric key is an array index, anything
            // else a member name: for "places", "1" the parent becomes the places array and
            // element 1 is the value changed.
            foreach (var key in path[..^1]) parent = int.TryParse(key, out int i) ? parent[i]! : parent[key]!;
            var last = path[^1];
            JsonNode? value = int.TryParse(last, out int k) ? parent[k] : parent[last];
            // The new value keeps the JSON type where it can: an int grows by one, a string gains
            // an "x", an array loses its last element. That way the refusal can't rest on a wrong
            // type alone. Array elements are cloned because a JsonNode that already has a parent
            // cannot be added to another.
            JsonNode changed = value switch
            {
                JsonValue v when v.TryGetValue(out int n) => JsonValue.Create(n + 1),
                JsonValue v when v.TryGetValue(out string? s) => JsonValue.Create(s + "x"),
                JsonArray a => new JsonArray(a.Take(a.Count - 1).Select(x => x?.DeepClone()).ToArray()),
                null => JsonValue.Create(7),
                _ => JsonValue.Create("?"),
            };
            if (int.TryParse(last, out k)) parent[k] = changed; else parent[last] = changed;
            var text = node.ToJsonString();
            Assert.True(Replay.Load(text, out var problem) is null, $"{string.Join(".", path)} changed to {changed.ToJsonString()} still loads");
            Assert.False(string.IsNullOrEmpty(problem), $"no message for {string.Join(".", path)}");
        }
    }

    /// <summary>
    /// Each entry holds a description, the change, and a text the problem must contain. DAMAGED is
    /// expected where the record's form or values are wrong, a step number where the commands no
    /// longer fit the rules. Steps count from 1, so replacing Words(r)[2] is reported as step 3,
    /// and a second die already makes the first throw wrong at step 1.
    /// </summary>
    public static TheoryData<string, Func<MatchRecord, MatchRecord>, string> Forgeries() => new()
    {
        // Changed with care, check value and all: the rules and the checks still refuse them.
        { "a board of another size", r => r with { Board = 2 }, Replay.DAMAGED },
        { "no such board", r => r with { Board = 7 }, Replay.DAMAGED },
        { "one die more", r => r with { Dice = 2 }, "step 1" },
        { "dice of another kind", r => r with { DiceKind = 2, Dice = 6 }, Replay.DAMAGED },
        { "an unknown rule", r => r with { Rules = [.. r.Rules, "free_moves"] }, Replay.DAMAGED },
        { "a rule twice", r => r with { Rules = [.. r.Rules, r.Rules[0]] }, Replay.DAMAGED },
        { "a seat fewer", r => r with { Seats = r.Seats[1..] }, "step" },
        { "a seat off the board", r => r with { Seats = [.. r.Seats[..^1], r.Seats[^1] with { Seat = 9 }] }, Replay.DAMAGED },
        { "seats out of order", r => r with { Seats = [.. r.Seats.Reverse()] }, Replay.DAMAGED },
        { "a colour off the palette", r => r with { Seats = [r.Seats[0] with { Colour = 60 }, .. r.Seats[1..]] }, Replay.DAMAGED },
        { "a player of no kind", r => r with { Seats = [r.Seats[0] with { Player = "robot" }, .. r.Seats[1..]] }, Replay.DAMAGED },
        { "a name far too long", r => r with { Seats = [r.Seats[0] with { Name = new string('a', 500) }, .. r.Seats[1..]] }, Replay.DAMAGED },
        { "another kind of match", r => r with { Kind = "tournament" }, Replay.DAMAGED },
        { "other places", r => r with { Places = [1, 2, 3, 4] }, Replay.OTHER_END },
        { "a command garbled", r => With(r, [.. Words(r)[..5], "mx:0", .. Words(r)[6..]]), Replay.DAMAGED },
        { "two spaces", r => r with { Commands = r.Commands.Replace(" ", "  ") }, Replay.DAMAGED },
        { "a piece of no seat", r => With(r, [.. Words(r)[..5], "m9:0", .. Words(r)[6..]]), "its step" },
        { "a throw of two dice", r => With(r, [.. Words(r)[..2], "66", .. Words(r)[3..]]), "its step 3 (" },
        { "a seat that does not play leaves", r => With(r, [.. Words(r)[..2], "l5", .. Words(r)[3..]]), "its step 3 (" },
        { "a move left out", r => With(r, Words(r).Where((_, i) => i != Array.FindIndex(Words(r), x => x[0] == CommandText.MOVE))), "its step" },
        { "the first move made first", r => With(r, MoveFirst(Words(r))), "its step 1 (" },
    };

    private static string[] MoveFirst(string[] commands)
    {
        // Works on a copy, so the array passed in keeps its order.
        var c = commands.ToArray();
        // The first move changes places with the very first command, so the match would open with
        // a move before any throw, which step 1 must refuse. A record without a move would give -1
        // and throw here.
        int i = Array.FindIndex(c, x => x[0] == CommandText.MOVE);
        (c[0], c[i]) = (c[i], c[0]);
        return c;
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_record_is_refused_by_the_rules(string what, Func<MatchRecord, MatchRecord> change, string expected)
    {
        // Sealed renews the check value after the change, so the refusal has to come from what the
        // record says.
        Assert.Null(Replay.Load(change(Small()).Sealed().ToJson(), out var problem));
        Assert.True(problem?.Contains(expected) == true, $"{what}: {problem}");
        // Left with the check value as it was written, the change alone is enough.
        Assert.Null(Replay.Load(change(Small()).ToJson(), out problem));
        // CHANGED is expected even for entries that give DAMAGED when sealed, so the check value
        // has to be compared before those values are judged.
        Assert.Equal(Replay.CHANGED, problem);
    }

    [Fact]
    public void Moves_reordered_in_a_long_match_are_refused()
    {
        var (_, record, _) = Simulated(1, 5);
        var words = Words(record);
        // A piece brought in (move type −1) swapped with a move forty moves on.
        var moves = words.Select((c, i) => (c, i)).Where(x => x.c[0] == CommandText.MOVE).ToList();
        // The search starts at the eleventh move, well into the match; a and b are then positions
        // in the word list, not in the list of moves.
        int entry = moves.FindIndex(10, x => x.c.EndsWith(":-1", StringComparison.Ordinal));
        int a = moves[entry].i, b = moves[entry + 40].i;
        // Swapping two equal words would change nothing and the record would rightly load.
        Assert.NotEqual(words[a], words[b]);
        (words[a], words[b]) = (words[b], words[a]);
        Assert.Null(Replay.Load(With(record, words).Sealed().ToJson(), out var problem));
        Assert.StartsWith("This replay cannot be played: its step", problem);
    }

    /// <summary>
    /// The first case holds an unknown member as well, yet must be answered with NEWER: the format
    /// number is judged before the members. A format given as a string counts as damage, not as
    /// format 1.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":2,\"whatever\":[1]}", Replay.NEWER)]
    [InlineData("{\"format\":0}", Replay.DAMAGED)]
    [InlineData("[]", Replay.DAMAGED)]
    [InlineData("", Replay.DAMAGED)]
    [InlineData("{\"format\":1}", Replay.DAMAGED)]
    [InlineData("{\"format\":\"1\"}", Replay.DAMAGED)]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", Replay.DAMAGED)]
    public void A_record_of_another_shape_is_refused(string json, string expected)
    {
        Assert.Null(Replay.Load(json, out var problem));
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void A_member_unknown_to_this_format_is_refused()
    {
        var json = Small().ToJson();
        // Inserting at 1 puts the member right behind the opening brace. The check value is not
        // renewed, yet the answer is DAMAGED and not CHANGED, so unknown members must be refused
        // before that value is compared.
        Assert.Null(Replay.Load(json.Insert(1, "\"extra\":1,"), out var problem));
        Assert.Equal(Replay.DAMAGED, problem);
    }
}
