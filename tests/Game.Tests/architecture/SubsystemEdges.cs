using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Brackenfall.Game.Tests.Architecture;

/// <summary>One file's use of another subsystem: the file, its subsystem, the used one and the name that made the edge.</summary>
internal sealed record SubsystemEdge(string File, string From, string To, string Name)
{
    public override string ToString() => $"{File}: {From} -> {To} ({Name})";
}

/// <summary>
/// Finds which subsystems of the game each source file uses. A file's subsystem is its first
/// folder under the game folder; the types each subsystem declares come from the syntax trees
/// (type names and namespaces), and a file uses a subsystem when it names one of its types or
/// imports one of its namespaces. Documentation comments do not count.
/// </summary>
internal static class SubsystemEdges
{
    /// <summary>Every edge between different subsystems in <paramref name="files"/> (path relative to the game folder, source text).</summary>
    public static List<SubsystemEdge> Find(IEnumerable<(string Path, string Source)> files)
    {
        var parsed = files.Select(f => (Path: f.Path.Replace('\\', '/'), Tree: CSharpSyntaxTree.ParseText(f.Source, path: f.Path)))
            .Where(f => f.Path.Contains('/')).ToList();

        // Declared type name -> subsystems declaring it; namespace -> subsystems declaring something in it.
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var namespaces = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, tree) in parsed)
        {
            var subsystem = SubsystemOf(path);
            foreach (var declaration in tree.GetRoot().DescendantNodes())
            {
                string? name = declaration switch
                {
                    BaseTypeDeclarationSyntax t => t.Identifier.Text,
                    DelegateDeclarationSyntax d => d.Identifier.Text,
                    _ => null,
                };
                if (name != null && declaration.Parent is BaseNamespaceDeclarationSyntax or CompilationUnitSyntax)
                    Add(types, name, subsystem);
                if (declaration is BaseNamespaceDeclarationSyntax ns) Add(namespaces, ns.Name.ToString(), subsystem);
            }
        }

        // A namespace written whole or by its last parts (Match.X inside Brackenfall.Game).
        bool IsNamespace(string text) => namespaces.Keys.Any(n => n == text || n.EndsWith("." + text, StringComparison.Ordinal));

        var edges = new List<SubsystemEdge>();
        foreach (var (path, tree) in parsed)
        {
            var from = SubsystemOf(path);
            var seen = new HashSet<(string, string)>();
            void Use(string name, HashSet<string>? owners)
            {
                if (owners == null || owners.Contains(from)) return; // a name this subsystem declares is its own
                foreach (var to in owners)
                    if (seen.Add((to, name))) edges.Add(new SubsystemEdge(path, from, to, name));
            }

            var root = tree.GetRoot();
            foreach (var u in root.DescendantNodes().OfType<UsingDirectiveSyntax>())
                if (u.Name != null && u.Alias == null) Use(u.Name.ToString(), namespaces.GetValueOrDefault(u.Name.ToString()));
            foreach (var node in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (node.Ancestors().Any(a => a is UsingDirectiveSyntax)) continue;
                // The member of an access (x.Name) names a member, not a type, unless x is a namespace.
                if (node.Parent is MemberAccessExpressionSyntax access && access.Name == node && !IsNamespace(access.Expression.ToString())) continue;
                if (node.Parent is QualifiedNameSyntax qualified && qualified.Right == node && !IsNamespace(qualified.Left.ToString())) continue;
                Use(node.Identifier.Text, types.GetValueOrDefault(node.Identifier.Text));
            }
        }
        return edges;
    }

    /// <summary>Every edge of the game folder under <paramref name="gameFolder"/> (build output left out).</summary>
    public static List<SubsystemEdge> FindIn(string gameFolder) => Find(
        Directory.EnumerateFiles(gameFolder, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(gameFolder, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Select(f => (f, File.ReadAllText(Path.Combine(gameFolder, f)))));

    public static string SubsystemOf(string path) => path[..path.IndexOf('/')];

    private static void Add(Dictionary<string, HashSet<string>> map, string key, string subsystem)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(subsystem);
    }
}
