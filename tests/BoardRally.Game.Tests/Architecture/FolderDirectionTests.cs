/*
 * Compares the real links between the library's folders with the layers written down in
 * docs/architecture.md, and tests the graph code that the comparison rests on. The main test takes
 * the graph from FolderGraph.Of and the rules from Documented, writes a report, then checks that
 * both sides name the same folders before it judges any link. The other tests feed FolderGraph
 * small inputs: link lists for Circles and a temporary source tree for Of. The layer numbers and
 * listed links are read from the document on each run, so its headings, list format and arrows are
 * part of the test's input.
 */
using System.Text.RegularExpressions;
using BoardRally.Game.App;
using Xunit.Abstractions;

namespace BoardRally.Game.Tests.Architecture;

/// <summary>
/// Keeps the folders of the game library in the order docs/architecture.md gives them: a folder uses only
/// folders of its own layer or below, except for the links listed there with their reason. So a circle can
/// only run within one layer (the documented one of several folders) or through a listed link.
/// </summary>
public sealed partial class FolderDirectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must match the heading in the document character for character, as Documented looks it up
    /// with an ordinal search.
    /// </summary>
    private const string SECTION = "## Folders of `BoardRally.Game` and their direction";

    /// <summary>
    /// Compiling the sources is slow, so it happens on first use and not when the class loads. The
    /// sources come from the repository, while the built assembly leads to the references they
    /// compile against.
    /// </summary>
    private static readonly Lazy<FolderGraph> GRAPH = new(() =>
        FolderGraph.Of(Path.Combine(RepositoryRoot(), "src", "BoardRally.Game"), typeof(GameManager).Assembly));

    [Fact]
    public void Links_go_down_the_documented_layers_except_the_listed_ones()
    {
        var graph = GRAPH.Value;
        var (layers, allowed) = Documented();
        Report(graph, allowed);

        // These two checks must come before the link check, whose lookups in layers would throw
        // for a folder without a layer instead of naming it.
        var unplaced = graph.Folders.Where(f => !layers.ContainsKey(f)).ToList();
        Assert.True(unplaced.Count == 0, $"Folders without a layer in docs/architecture.md: {string.Join(", ", unplaced)}");
        var unknown = layers.Keys.Where(f => !graph.Folders.Contains(f)).ToList();
        Assert.True(unknown.Count == 0, $"Layers in docs/architecture.md name folders without code: {string.Join(", ", unknown)}");

        // A higher number is a higher layer, so a link from layer 1 to layer 3 is reported unless
        // listed, while 3 to 1 and 2 to 2 pass.
        var upwards = graph.Links.Where(l => layers[l.Key.To] > layers[l.Key.From] && !allowed.Contains(l.Key)).ToList();
        Assert.True(upwards.Count == 0,
            "Links against the layers of docs/architecture.md (cut them, or list them there with the reason they stay):\n"
            + string.Join("\n", upwards.Select(Describe)));
    }

    /// <summary>
    /// In the second row C leads into the circle but nothing leads back, so it stays out. In the
    /// third, C&gt;D joins two circles one way only, so they remain separate, the larger first. A
    /// folder linked to itself is a component of one and is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A>B", "B>C" }, "")]
    [InlineData(new[] { "A>B", "B>A", "C>A" }, "A B")]
    [InlineData(new[] { "A>B", "B>C", "C>A", "C>D", "D>E", "E>D" }, "A B C|D E")]
    [InlineData(new[] { "A>A" }, "")]
    public void Circles_are_the_strongly_connected_parts(string[] links, string expected)
    {
        var parsed = links.Select(l => l.Split('>')).Select(p => (p[0], p[1])).ToList();
        var circles = FolderGraph.Circles(parsed.SelectMany(l => new[] { l.Item1, l.Item2 }).Distinct(), parsed);
        Assert.Equal(expected, string.Join("|", circles.Select(c => string.Join(" ", c))));
    }

    [Fact]
    public void A_link_is_a_type_named_or_used_not_a_word()
    {
        var dir = Directory.CreateTempSubdirectory("folder-graph-").FullName;
        try
        {
            void Write(string path, string code)
            {
                Directory.CreateDirectory(Path.Combine(dir, Path.GetDirectoryName(path)!));
                File.WriteAllText(Path.Combine(dir, path), code);
            }
            // Folder and namespace have to agree in these sources: Of takes the start of a link
            // from the path and its end from the namespace of the type used.
            Write("Low/Thing.cs", "namespace BoardRally.Game.Low; public sealed class Thing { public void Go() { } }");
            Write("Mid/Maker.cs", "namespace BoardRally.Game.Mid; public static class Maker { public static BoardRally.Game.Low.Thing Make() => new(); }");
            Write("Top/Words.cs", """
                namespace BoardRally.Game.Top;
                // Named only in a comment: Other.Unused, and in a text.
                public static class Words { public static string Name => "BoardRally.Game.Other.Unused"; }
                """);
            Write("Top/Uses.cs", """
                using BoardRally.Game.Other;
                namespace BoardRally.Game.Top;
                public static class Uses { public static void Run() { var t = BoardRally.Game.Mid.Maker.Make(); t.Go(); } }
                """);
            Write("Other/Unused.cs", "namespace BoardRally.Game.Other; public sealed class Unused { }");
            // Files under obj are skipped. If this one were read, creating an instance of the
            // static class Uses would be a compile error and Of would throw.
            Write("obj/Generated.cs", "namespace BoardRally.Game.Other; public static class Generated { static object x = new BoardRally.Game.Top.Uses(); }");

            var graph = FolderGraph.Of(dir, typeof(GameManager).Assembly);
            // The member used through var links to its folder although no line there names the type.
            Assert.Equal(["Mid → Low: Thing", "Top → Low: Thing", "Top → Mid: Maker"], graph.Links.Select(Describe));
            // Other is listed although no link touches it, because Of records the folder of each
            // source file it reads. The unused using in Uses.cs adds no link.
            Assert.Equal(["Low", "Mid", "Other", "Top"], graph.Folders);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs before the checks, so the circles and links are in the test output even when a check
    /// fails. A listed link that no longer exists is only reported here and does not fail the test.
    /// </summary>
    private void Report(FolderGraph graph, HashSet<(string From, string To)> allowed)
    {
        void Circles(string title, IEnumerable<(string, string)> links)
        {
            output.WriteLine(title);
            foreach (var circle in FolderGraph.Circles(graph.Folders, links)) output.WriteLine("  " + string.Join(", ", circle));
        }
        Circles("Circles:", graph.Links.Keys);
        Circles("Circles without the listed links:", graph.Links.Keys.Where(l => !allowed.Contains(l)));
        foreach (var link in graph.Links) output.WriteLine((allowed.Contains(link.Key) ? "  listed " : "  ") + Describe(link));
        foreach (var gone in allowed.Where(l => !graph.Links.ContainsKey(l)))
            output.WriteLine($"  listed but gone (take it out of docs/architecture.md): {gone.From} → {gone.To}");
    }

    private static string Describe(KeyValuePair<(string From, string To), SortedSet<string>> link) =>
        $"{link.Key.From} → {link.Key.To}: {string.Join(", ", link.Value)}";

    /// <summary>
    /// The section's numbered layers (lowest first; one line may hold several folders) and its list of links
    /// that stay against them ("- `From → To`: why").
    /// </summary>
    private static (Dictionary<string, int> layers, HashSet<(string, string)> allowed) Documented()
    {
        // Line ends are made uniform first, because the search for the next heading and the split
        // into lines both rely on a bare \n.
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "architecture.md")).Replace("\r\n", "\n");
        int start = text.IndexOf(SECTION, StringComparison.Ordinal);
        Assert.True(start >= 0, $"docs/architecture.md has no section \"{SECTION}\"");
        // The space after ## keeps deeper headings such as ### inside the section. If no further
        // heading follows, the result is -1 and the section runs to the end of the text.
        int end = text.IndexOf("\n## ", start + SECTION.Length, StringComparison.Ordinal);
        var section = text[start..(end < 0 ? text.Length : end)];

        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        var allowed = new HashSet<(string, string)>();
        foreach (var line in section.Split('\n'))
        {
            // A line "2. `A`, `B`: uses `C`" puts A and B in layer 2 and ignores C. A folder that
            // appears a second time makes TryAdd return false and fails the test.
            if (LayerLine().Match(line) is { Success: true } layer)
                // The folders come before the colon; the explanation after it may name types.
                foreach (System.Text.RegularExpressions.Match folder in Folder().Matches(line.Split(':')[0]))
                    Assert.True(layers.TryAdd(folder.Groups[1].Value, int.Parse(layer.Groups[1].Value)), $"{folder.Value} is in two layers");
            else if (LinkLine().Match(line) is { Success: true } link)
                allowed.Add((link.Groups[1].Value, link.Groups[2].Value));
        }
        return (layers, allowed);
    }

    /// <summary>
    /// Climbs from the test's output directory to the first parent that holds the solution file.
    /// Above the root the parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BoardRally.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No BoardRally.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^(\d+)\. ")]
    private static partial Regex LayerLine();

    /// <summary>
    /// Only a single word between backticks counts, so a dotted name such as `A.B` is not taken for
    /// a folder.
    /// </summary>
    [GeneratedRegex(@"`(\w+)`")]
    private static partial Regex Folder();

    [GeneratedRegex(@"^- `(\w+) → (\w+)`")]
    private static partial Regex LinkLine();
}
