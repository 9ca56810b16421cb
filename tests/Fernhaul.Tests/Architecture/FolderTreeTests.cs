/*
 * Guards the layering of the game's source folders. FindUses parses the sources into one in-memory
 * compilation and records, for each ordered pair of folders, which file names which type. Graph
 * reduces that record to bare edges, and StronglyConnected groups the folders that can reach one
 * another, so a group of two or more is a cycle. Both tables are lazy and static, so the costly
 * parse runs on first use and its result is shared by the check and its failure message.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Fernhaul.Tests.Architecture;

/// <summary>
/// The game's folders import each other one way: every type a folder's code names from another
/// folder is resolved through the compiler, and the folder graph must hold no cycle.
/// </summary>
public class FolderTreeTests
{
    /// <summary>For each pair of folders, the types of the second that the first names.</summary>
    static readonly Lazy<SortedDictionary<(string From, string To), SortedSet<string>>> Uses = new(FindUses);

    /// <summary>
    /// Only folders that import something become keys; one that is merely imported appears just
    /// inside the sets, so a lookup by folder must allow for a missing key.
    /// </summary>
    static readonly Lazy<Dictionary<string, SortedSet<string>>> Graph = new(() =>
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (var ((from, to), _) in Uses.Value)
            (graph.TryGetValue(from, out var e) ? e : graph[from] = []).Add(to);
        return graph;
    });

    [Fact]
    public void The_game_folders_import_each_other_without_a_cycle()
    {
        // A group of one is a folder on no cycle, since FindUses drops uses within the same
        // folder.
        var cycles = StronglyConnected(Graph.Value).Where(c => c.Count > 1).ToList();
        Assert.True(cycles.Count == 0,
            "folders that reach each other: " + string.Join("; ", cycles.Select(c => string.Join(", ", c)))
            + "\nwhere: " + string.Join("; ", cycles.SelectMany(c => Uses.Value
                .Where(u => c.Contains(u.Key.From) && c.Contains(u.Key.To))
                .Select(u => $"{u.Key.From} -> {u.Key.To} ({string.Join(", ", u.Value)})"))));
    }

    [Fact]
    public void A_cycle_between_two_folders_is_found()
    {
        // Folder d reaches the ring but nothing in the ring reaches d, so d must end up in a group
        // of its own and be filtered out.
        var graph = new Dictionary<string, SortedSet<string>>
        {
            ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"], ["d"] = ["a"],
        };
        var cycles = StronglyConnected(graph).Where(c => c.Count > 1).ToList();
        Assert.Equal(["a", "b", "c"], Assert.Single(cycles));
    }

    static SortedDictionary<(string From, string To), SortedSet<string>> FindUses()
    {
        string game = Path.Combine(RepositoryRoot(), "src", "Fernhaul");
        // The separators on both sides match whole directory names only, so a folder called
        // "objects" is kept. The list is made at once because the compilation and GetSemanticModel
        // must be given the same tree instances; a lazy query would parse new ones on each pass.
        var trees = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f))
            .ToList();
        // The platform layers come in as the built assemblies the tests already load.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Concat([typeof(Engine.GameObject).Assembly, typeof(Kits.Vehicles.GameCamera).Assembly])
            .Select(a => a.Location).Distinct()
            .Where(l => Path.GetFileNameWithoutExtension(l) != "Fernhaul")
            .Select(l => MetadataReference.CreateFromFile(l));
        // The built game assembly is left out of the references so that game types bind to the
        // parsed sources. Only a symbol from source has a file path from which its folder can be
        // read.
        var compilation = CSharpCompilation.Create("FolderGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var uses = new SortedDictionary<(string From, string To), SortedSet<string>>();
        foreach (var tree in trees)
        {
            string from = FolderOf(game, tree.FilePath);
            if (from.Length == 0) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                // A member leads to the type that declares it, so calling a method counts as using
                // its type. Namespaces have no containing type and are passed over.
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                if (type is null) continue;
                while (type.ContainingType is { } outer) type = outer;
                // A constructed generic is traced back to its definition, and a partial type has
                // one location per declaration, so it can count towards several folders.
                foreach (var location in type.OriginalDefinition.Locations)
                {
                    if (!location.IsInSource) continue;
                    string to = FolderOf(game, location.SourceTree.FilePath);
                    if (to.Length == 0 || to == from) continue;
                    (uses.TryGetValue((from, to), out var names) ? names : uses[(from, to)] = [])
                        .Add(Path.GetFileNameWithoutExtension(tree.FilePath) + ":" + type.Name);
                }
            }
        }
        return uses;
    }

    static string FolderOf(string game, string file)
    {
        // Only the first path segment counts: Cameras/Sub/A.cs gives "Cameras", while a file
        // directly under the game directory gives "", which FindUses skips.
        string relative = Path.GetRelativePath(game, file);
        int slash = relative.IndexOf(Path.DirectorySeparatorChar);
        return slash < 0 ? "" : relative[..slash];
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernhaul.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Fernhaul.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Tarjan's strongly connected components, each sorted by name.</summary>
    static List<List<string>> StronglyConnected(Dictionary<string, SortedSet<string>> graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            // The count is read before the new entry is added, so the first folder visited gets 0.
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in graph.GetValueOrDefault(v) ?? [])
            {
                // A visited folder that has left the stack belongs to a finished group and must
                // not lower this one's value.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // A lower value means v can reach a folder visited earlier, so v stays on the stack
            // for that folder to collect.
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            component.Sort(StringComparer.Ordinal);
            result.Add(component);
        }
        foreach (var v in graph.Keys.Order()) if (!index.ContainsKey(v)) Visit(v);
        return result;
    }
}
