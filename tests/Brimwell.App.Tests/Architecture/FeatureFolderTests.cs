/*
 * Guards the layout of the app's source by reading its .cs files as text and matching them with
 * line-anchored regular expressions. One test compares each file's namespace and top-level type
 * with its folder and file name. Another builds a graph from the using lines and passes it to
 * FindLoop, a depth-first search that has its own test on a small made-up graph.
 */
using System.Text.RegularExpressions;

namespace Brimwell.App.Tests.Architecture;

/// <summary>The app's shape: a folder is a namespace, a file holds the type it is named after, and the features import each other without a loop.</summary>
public partial class FeatureFolderTests
{
    private static readonly string AppFolder = Path.Combine(Repo.Root, "src", "Brimwell.App");

    /// <summary>
    /// Build output under obj and bin is left out, since generated sources there do not follow the
    /// folder rule.
    /// </summary>
    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(AppFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    /// <summary>
    /// Account/ZoneList.cs gives Brimwell.App.Account; a file directly in the app folder has the
    /// relative path "." and gives Brimwell.App.
    /// </summary>
    private static string ExpectedNamespace(string file)
    {
        var folder = Path.GetRelativePath(AppFolder, Path.GetDirectoryName(file)!);
        return folder == "." ? "Brimwell.App" : "Brimwell.App." + folder.Replace(Path.DirectorySeparatorChar, '.');
    }

    [Fact]
    public void Every_file_is_in_its_folders_namespace_and_holds_the_one_type_it_is_named_after()
    {
        var wrong = new List<string>();
        var files = SourceFiles().ToList();
        // Without this floor, a wrong AppFolder with few or no sources could pass with nothing
        // checked.
        Assert.True(files.Count > 100, "the app's sources were not found under " + AppFolder);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var ns = NamespaceLine().Match(text);
            if (!ns.Success || ns.Groups[1].Value != ExpectedNamespace(file)) wrong.Add($"{file}: namespace {ns.Groups[1].Value}, expected {ExpectedNamespace(file)}");
            // Distinct lets one name be declared more than once, as with a generic and a plain
            // version, because the pattern captures the name without its type parameters.
            var types = TopLevelType().Matches(text).Select(m => m.Groups[1].Value).Distinct().ToList();
            // Only the part before the first dot counts, so Foo.Bar.cs must declare Foo, which
            // allows a partial type to be split over files.
            var stem = Path.GetFileNameWithoutExtension(file).Split('.')[0];
            if (types.Count != 1 || types[0] != stem) wrong.Add($"{file}: declares {string.Join(", ", types)}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_feature_namespaces_import_each_other_without_a_loop()
    {
        var edges = new Dictionary<string, HashSet<string>>();
        foreach (var file in SourceFiles())
        {
            var text = File.ReadAllText(file);
            var own = NamespaceLine().Match(text).Groups[1].Value;
            if (!edges.TryGetValue(own, out var set)) edges[own] = set = [];
            foreach (Match m in AppNamespaceUse().Matches(text))
                if (m.Groups[1].Value != own) set.Add(m.Groups[1].Value);
        }
        var loop = FindLoop(edges);
        Assert.True(loop is null, "import loop: " + string.Join(" -> ", loop ?? []));
    }

    [Fact]
    public void The_loop_finder_finds_a_loop()
    {
        var edges = new Dictionary<string, HashSet<string>> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"], ["d"] = ["a"] };
        Assert.Equal(["a", "b", "c", "a"], FindLoop(edges));
        // Emptying c's set cuts c -> a, the one edge that closes the loop; d -> a remains but
        // leads nowhere back.
        edges["c"].Clear();
        Assert.Null(FindLoop(edges));
    }

    /// <summary>
    /// Returns the first loop as a path whose first and last names are equal, or null. A node's
    /// state is 0 when unseen, 1 while on the current path and 2 when finished without a loop.
    /// </summary>
    private static List<string>? FindLoop(Dictionary<string, HashSet<string>> edges)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var next in edges.GetValueOrDefault(n) ?? [])
            {
                // Meeting a node still on the path closes a loop. With path a, b, c and next a,
                // the result is a, b, c, a; nodes before the loop's entry are skipped.
                if (state.GetValueOrDefault(next) == 1) return [.. path.Skip(path.IndexOf(next)), next];
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
        // Ordinal order makes the starting node, and with it the reported loop, independent of the
        // dictionary's order.
        foreach (var n in edges.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } loop) return loop;
        return null;
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The anchor at the line start keeps indented, nested types out of the matches.
    /// </summary>
    [GeneratedRegex(@"^(?:public |internal )?(?:static |sealed |abstract |readonly |partial |ref |file )*(?:class|struct|interface|enum|record(?: struct| class)?|delegate [\w<>\[\]?, ]+) (\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"^using (Brimwell\.App(?:\.\w+)*);", RegexOptions.Multiline)]
    private static partial Regex AppNamespaceUse();
}
