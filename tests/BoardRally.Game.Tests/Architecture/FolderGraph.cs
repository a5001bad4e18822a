using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BoardRally.Game.Tests.Architecture;

/// <summary>
/// Which folder of the game library uses which: a link A → B for every type of folder B that code in folder A
/// names or whose members it uses. The compiler binds every name, so comments, texts and unused usings do not
/// count, and a member reached through <c>var</c> does. A folder is the first namespace part after
/// <c>BoardRally.Game</c>, which is also its folder on disk.
/// </summary>
public sealed class FolderGraph
{
    private const string ROOT_NAMESPACE = "BoardRally.Game";

    /// <summary>Every link, with the names of the target folder's types that make it.</summary>
    public SortedDictionary<(string From, string To), SortedSet<string>> Links { get; } = new();

    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>The graph of the library's sources, compiled against the assemblies the built library references.</summary>
    public static FolderGraph Of(string sourceDirectory, Assembly built)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(sourceDirectory, "*.cs", SearchOption.AllDirectories)
            .Where(p => Path.GetRelativePath(sourceDirectory, p).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"))
            .Order(StringComparer.Ordinal)
            .Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(p), parse, p))
            .Append(CSharpSyntaxTree.ParseText(IMPLICIT_USINGS, parse, Path.Combine(sourceDirectory, "ImplicitUsings.g.cs")))
            .ToList();
        var compilation = CSharpCompilation.Create(ROOT_NAMESPACE, trees, References(built),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        var graph = new FolderGraph();
        var found = new System.Collections.Concurrent.ConcurrentBag<(string From, string To, string Type)>();
        Parallel.ForEach(trees, tree =>
        {
            // The folder on disk (files outside a folder, like the implicit usings, belong to none).
            var parts = Path.GetRelativePath(sourceDirectory, tree.FilePath).Split(Path.DirectorySeparatorChar);
            if (parts.Length < 2) return;
            var from = parts[0];
            var model = compilation.GetSemanticModel(tree);
            // A graph of code that does not compile would quietly miss links.
            var error = model.GetDiagnostics().FirstOrDefault(d => d.Severity == DiagnosticSeverity.Error);
            if (error != null) throw new InvalidOperationException($"The library's sources do not compile on their own: {error}");
            found.Add((from, from, ""));
            foreach (var node in tree.GetRoot().DescendantNodes())
                foreach (var type in UsedTypes(model, node))
                    if (FolderOf(type) is { } to && to != from) found.Add((from, to, type.ToDisplayString(TYPE_NAME)));
        });
        foreach (var (from, to, type) in found)
        {
            graph.Folders.Add(from);
            if (from == to) continue;
            if (!graph.Links.TryGetValue((from, to), out var names))
                graph.Links[(from, to)] = names = new SortedSet<string>(StringComparer.Ordinal);
            names.Add(type);
        }
        return graph;
    }

    private static readonly SymbolDisplayFormat TYPE_NAME = new(typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes);

    /// <summary>The runtime and everything the built library references, found from the running process.</summary>
    private static IEnumerable<MetadataReference> References(Assembly built)
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) != Path.GetDirectoryName(built.Location))
            .ToHashSet(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([built]);
        while (pending.TryPop(out var assembly))
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name!)) continue;
                var referenced = Assembly.Load(name);
                paths.Add(referenced.Location);
                pending.Push(referenced);
            }
        return paths.Select(p => MetadataReference.CreateFromFile(p));
    }

    private static IEnumerable<INamedTypeSymbol> UsedTypes(SemanticModel model, SyntaxNode node)
    {
        var symbol = node switch
        {
            SimpleNameSyntax => Bound(model.GetSymbolInfo(node)),
            // new() without a type name, and operators the compiler picks
            ImplicitObjectCreationExpressionSyntax or BinaryExpressionSyntax or PrefixUnaryExpressionSyntax
                or PostfixUnaryExpressionSyntax or AssignmentExpressionSyntax => Bound(model.GetSymbolInfo(node)),
            _ => null,
        };
        var type = symbol switch
        {
            INamedTypeSymbol named => named,
            IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType,
            { ContainingType: { } containing } => containing,
            _ => null,
        };
        if (type != null)
        {
            yield return type.OriginalDefinition;
            foreach (var argument in type.TypeArguments.OfType<INamedTypeSymbol>())
                yield return argument.OriginalDefinition;
        }
        // A conversion the compiler picks (an implicit operator)
        if (node is ExpressionSyntax expression && model.GetConversion(expression).MethodSymbol is { ContainingType: { } converter })
            yield return converter.OriginalDefinition;
    }

    private static ISymbol? Bound(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    private static string? FolderOf(ISymbol? symbol)
    {
        var name = symbol?.ContainingNamespace?.ToDisplayString();
        if (name == null || !name.StartsWith(ROOT_NAMESPACE + ".", StringComparison.Ordinal)) return null;
        var rest = name[(ROOT_NAMESPACE.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>What the SDK's implicit usings give every file of the project.</summary>
    private const string IMPLICIT_USINGS = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>The circles: strongly connected components of more than one folder (Tarjan), largest first.</summary>
    public static List<List<string>> Circles(IEnumerable<string> folders, IEnumerable<(string From, string To)> links)
    {
        var next = folders.ToDictionary(f => f, _ => new List<string>());
        foreach (var (from, to) in links)
        {
            next.TryAdd(from, []);
            next.TryAdd(to, []);
            next[from].Add(to);
        }
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var circles = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                component.Add(x);
            } while (x != v);
            if (component.Count > 1) circles.Add(component.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var folder in next.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(folder)) Visit(folder);
        return circles.OrderByDescending(c => c.Count).ThenBy(c => c[0], StringComparer.Ordinal).ToList();
    }
}
