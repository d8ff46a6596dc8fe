using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests;

/// <summary>
/// The game's folders use each other in one direction only: the order written in
/// docs/ARCHITECTURE.md ("Folder order:"), where a folder may use its own types and those of the
/// folders after it, never those before it or beside it in the same step. Types are found by
/// binding the sources, so a member named like a type does not count as a use of it.
/// </summary>
public class FolderOrderTests
{
    private static readonly string GameFolder = Path.Combine(Repository.Root, "game");

    [Fact]
    public void GameFoldersUseOnlyFoldersBelowThem()
    {
        var order = DocumentedOrder();
        var sources = Directory.EnumerateFiles(GameFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(f))
            .Select(f => (Path.GetRelativePath(GameFolder, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToList();

        var unlisted = sources.Select(s => FolderOf(s.Item1)).Where(f => f != null && !order.Any(step => step.Contains(f))).Distinct().ToList();
        Assert.True(unlisted.Count == 0, "folders missing from the documented order: " + string.Join(", ", unlisted));
        var wrong = Violations(sources, order, out var unbound);
        // A name the check could not bind would pass unseen.
        Assert.True(unbound.Count == 0, "unbound names: " + string.Join("\n", unbound));
        Assert.True(wrong.Count == 0, "uses against the folder order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void UpwardAndSidewaysUsesAreFound()
    {
        string[][] order = [["top"], ["left", "right"], ["bottom"]];
        var sources = new List<(string, string)>
        {
            ("top/Top.cs", "public static class Top { public static int Use() => Bottom.Value + Left.Value; }"),
            ("left/Left.cs", "public static class Left { public static int Value => Right.Value + Bottom.Value; }"),
            ("right/Right.cs", "public static class Right { public static int Value => 1; public static int Back() => Top.Use(); }"),
            // A field merely named like a type above is no use of it.
            ("bottom/Bottom.cs", "public static class Bottom { public static int Value => 2; private static int Top = 0; public static int Read() => Top; }"),
        };

        Assert.Equal(
            ["left/Left.cs uses Right (right)", "right/Right.cs uses Top (top)"],
            Violations(sources, order, out _));
    }

    /// <summary>Each use of a game type from a folder not below the user's, as "file uses Type (folder)", sorted.</summary>
    private static List<string> Violations(IReadOnlyList<(string Path, string Text)> sources, string[][] order, out List<string> unbound)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, parse, path: s.Path)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, path: "GlobalUsings.g.cs"));
        var compilation = CSharpCompilation.Create("FolderOrder", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        unbound = compilation.GetDiagnostics()
            .Where(d => d.Id is "CS0246" or "CS0103" or "CS0234")
            .Select(d => d.ToString()).ToList();
        int Step(string folder) => Array.FindIndex(order, s => s.Contains(folder));

        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tree in trees)
        {
            var user = FolderOf(tree.FilePath);
            if (user == null) continue; // files at the root of game/ see everything
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType != null) type = type.ContainingType;
                if (type == null) continue;
                foreach (var place in type.DeclaringSyntaxReferences)
                {
                    var used = FolderOf(place.SyntaxTree.FilePath);
                    if (used == null || used == user) continue;
                    if (Step(used) <= Step(user)) found.Add($"{tree.FilePath} uses {type.Name} ({used})");
                }
            }
        }
        return found.ToList();
    }

    /// <summary>The SDK's implicit usings of a library project.</summary>
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
        "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

    /// <summary>The steps of the documented order, top first; a step lists the folders that stand side by side.</summary>
    private static string[][] DocumentedOrder()
    {
        var line = File.ReadLines(Path.Combine(Repository.Root, "docs", "ARCHITECTURE.md"))
            .Single(l => l.StartsWith("Folder order:", StringComparison.Ordinal));
        return line["Folder order:".Length..].TrimEnd('.').Split("->")
            .Select(step => step.Split(',').Select(f => f.Trim().Trim('`')).Where(f => f.Length > 0).ToArray())
            .ToArray();
    }

    private static string? FolderOf(string relativePath) => relativePath.IndexOf('/') is var slash and > 0 ? relativePath[..slash] : null;

    private static bool IsBuildOutput(string file)
    {
        var relative = Path.GetRelativePath(GameFolder, file).Replace('\\', '/');
        return relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal);
    }

    /// <summary>The framework and every library beside the tests but the game itself, whose types the sources declare.</summary>
    private static List<MetadataReference> References()
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => Path.GetFileName(f) is not ("Game.dll" or "Game.Tests.dll"));
        return platform.Concat(beside).DistinctBy(Path.GetFileName).Select(f => (MetadataReference)MetadataReference.CreateFromFile(f)).ToList();
    }
}
