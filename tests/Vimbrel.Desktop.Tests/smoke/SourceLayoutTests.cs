/*
 * Finds the projects by their csproj files, reads their C# sources into SourceFile objects and
 * compares what each file declares and uses with its place on disk. One test derives the expected
 * namespace from the folders; the two theories run once per key of Directions, one checking the
 * uses SourceScan reports against the table, the other checking the table itself against the
 * declared namespaces and for cycles. The checks lean on each other: shortening a namespace to its
 * table key only works when it starts with the project's root namespace. The last fact tries the
 * scanner on sources held in memory.
 */
using System.Xml.Linq;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// The rules the source keeps so that its layers stay apart: a file's namespace is its project's
/// root namespace and its folders, and inside a project under src/ the folders use each other in
/// one direction only, the one its table below allows.
/// </summary>
public sealed class SourceLayoutTests
{
    /// <summary>
    /// FindInstaller returns the path of scripts/install.sh, so taking the directory name twice
    /// strips the file and then scripts, leaving the repository root.
    /// </summary>
    private static readonly string Repository = Path.GetDirectoryName(Path.GetDirectoryName(InstallSmokeTests.FindInstaller()))!;

    /// <summary>
    /// For each project under src/, the namespaces below its root one ("" is the root itself) and
    /// those each may use. A folder lower in the table never uses one above it; a new folder gets a
    /// row, placed where it belongs.
    /// </summary>
    internal static readonly Dictionary<string, Dictionary<string, string[]>> Directions = new()
    {
        ["Vimbrel.Irc"] = new()
        {
            // IrcClient: its partial files in channel/ and connection/ are of this namespace.
            ["Conversation"] = ["Conversation.Channel", "Conversation.Connection", "Pool", "Transport", "Parsing"],
            ["Conversation.Channel"] = ["Pool", "Parsing"],
            ["Conversation.Connection"] = [],
            ["Pool"] = ["Parsing"],
            ["Transport"] = [],
            ["Parsing"] = [],
        },
        ["Vimbrel"] = new()
        {
            ["Screens"] = ["Session", "Engagement", "Platform"],
            ["Session"] = ["Platform"],
            ["Engagement"] = ["Platform"],
            ["Platform"] = [],
        },
        ["Vimbrel.Desktop"] = new()
        {
            // The window and the platform it builds: everything below.
            [""] = ["Layout", "Speech", "Notifications", "Ads", "Platform", "Runtime", "Input", "Transcript", "Accessibility", "Fonts", "Look"],
            ["Layout"] = ["Transcript", "Input", "Runtime", "Accessibility", "Look"],
            ["Speech"] = ["Transcript"],
            ["Notifications"] = ["Transcript"],
            ["Ads"] = ["Accessibility"],
            ["Transcript"] = ["Accessibility", "Look"],
            ["Input"] = [],
            ["Platform"] = [],
            ["Runtime"] = [],
            ["Accessibility"] = [],
            ["Fonts"] = [],
            ["Look"] = [],
        },
    };

    /// <summary>
    /// The keys must equal the csproj file names without extension, since both theories look
    /// projects up by that name.
    /// </summary>
    public static TheoryData<string> SourceProjects() => new(Directions.Keys);

    /// <summary>
    /// Mismatches are gathered before the assertion, so one run lists them all.
    /// </summary>
    [Fact]
    public void Every_file_is_in_the_namespace_of_its_project_and_its_folders()
    {
        var wrong = new List<string>();
        foreach (var project in Projects("src", "tests", "bench"))
        {
            foreach (var (path, file) in Files(project.Folder))
            {
                // A file directly in the project folder has the relative path ".", which is
                // dropped, so its expected namespace is the bare root one.
                var folders = Path.GetRelativePath(project.Folder, Path.GetDirectoryName(path)!).Split('/').Where(f => f != ".").ToList();
                // With root Vimbrel.Irc and folders conversation/channel this gives
                // Vimbrel.Irc.Conversation.Channel.
                var expected = string.Join('.', [project.RootNamespace, .. folders.Select(Pascal)]);
                if (file.Namespace is null)
                {
                    // A program of top-level statements has no namespace; nothing else may lack one.
                    if (folders.Count > 0 || Path.GetFileName(path) != "Program.cs")
                    {
                        wrong.Add($"{file.Path}: declares no namespace; expected {expected}");
                    }
                }
                else if (file.Namespace != expected && !IsIrcClientPart(project, folders, path, file.Namespace))
                {
                    wrong.Add($"{file.Path}: namespace {file.Namespace}; expected {expected}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "Files whose namespace does not follow their folders:\n" + string.Join('\n', wrong));
    }

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void The_folders_of_a_project_use_each_other_only_as_its_table_allows(string project)
    {
        // The scan is built from the files of all projects under src/, while the table governs
        // only the tested one; uses of other projects' namespaces are filtered out below through
        // own.
        var sources = Projects("src").ToDictionary(p => p.Name, p => Files(p.Folder).Select(f => f.File).ToList());
        var scan = new SourceScan(sources.Values.SelectMany(files => files));
        var root = Projects("src").Single(p => p.Name == project).RootNamespace;
        var table = Directions[project];
        var own = sources[project].Select(f => f.Namespace).OfType<string>().ToHashSet();

        var wrong = new List<string>();
        foreach (var file in sources[project])
        {
            var from = Short(root, file.Namespace!);
            // A namespace without a row may use nothing, so its uses of the project's other
            // namespaces are reported here, besides the missing row itself in the next theory.
            var allowed = table.GetValueOrDefault(from) ?? [];
            foreach (var use in scan.Uses(file).Where(u => own.Contains(u.Namespace)))
            {
                var to = Short(root, use.Namespace);
                if (!allowed.Contains(to))
                {
                    wrong.Add($"{file.Path}:{use.Line}: {use.Written} uses {use.Namespace}; {file.Namespace} may use {Names(allowed)}");
                }
            }
        }

        Assert.True(wrong.Count == 0, $"Uses across the folders of {project} that its table in {nameof(SourceLayoutTests)} does not allow:\n" + string.Join('\n', wrong));
    }

    /// <summary>
    /// Keeps table and source in step both ways: a declared namespace needs a row, and a name in
    /// the table, whether a key or an allowed target, must still be declared. Otherwise a renamed
    /// folder would leave dead permissions behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void The_table_of_a_project_names_each_of_its_namespaces_and_goes_one_way(string project)
    {
        var source = Projects("src").Single(p => p.Name == project);
        var table = Directions[project];
        var declared = Files(source.Folder).Select(f => f.File.Namespace).OfType<string>().Select(ns => Short(source.RootNamespace, ns)).ToHashSet();

        var missing = declared.Where(ns => !table.ContainsKey(ns)).Select(Name).ToList();
        Assert.True(missing.Count == 0, $"Namespaces of {project} without a row in the table: {string.Join(", ", missing)}");
        var unknown = table.SelectMany(row => row.Value.Append(row.Key)).Where(ns => !declared.Contains(ns)).Distinct().Select(Name).ToList();
        Assert.True(unknown.Count == 0, $"The table of {project} names namespaces it does not declare: {string.Join(", ", unknown)}");
        var cycle = Cycle(table);
        // The message is built even when the assertion holds, hence the empty list in place of a
        // null cycle.
        Assert.True(cycle is null, $"The table of {project} lets folders use each other: {string.Join(" -> ", (cycle ?? []).Select(Name))}");
    }

    // The scanner itself, on a small tree: each way a file can reach another namespace, and the
    // places (comments and their crefs, strings, member names) where a namespace's name is no use of it.
    [Fact]
    public void The_scan_finds_usings_qualified_names_and_the_types_of_enclosing_namespaces()
    {
        var shop = SourceFile.Of("Shop.cs", "namespace Shop;\npublic sealed class Catalog { }\n");
        var billing = SourceFile.Of("Invoice.cs", "namespace Shop.Billing\n{\n    public sealed class Invoice { public const int Total = 1; }\n}\n");
        var lines = SourceFile.Of("Line.cs", "namespace Shop.Orders.Lines;\ninternal sealed record Line(int Count);\n");
        var order = SourceFile.Of("Order.cs", string.Join('\n',
            "using Shop.Billing;",
            "namespace Shop.Orders;",
            "// Invoice, Catalog and Lines.Line in a comment",
            "internal sealed class Order",
            "{",
            "    private readonly string note = \"Lines.Line and Catalog\" + @\"Catalog \"\"Lines.Line\"\"\";",
            "    private Catalog? catalog;",
            "    private Lines.Line? first;",
            "    private string Billing => $\"{{Catalog}} {global::Shop.Billing.Invoice.Total}\";",
            "    private int Count => Billing.Length + 'C';",
            "    /// <summary>The <see cref=\"Lines.Line\"/> of the order.</summary>",
            "    private object? Last => $$\"\"\"{Catalog} {{Lines.Line.Empty}}\"\"\";",
            "}"));
        var scan = new SourceScan([shop, billing, lines, order]);

        var uses = scan.Uses(order).Select(u => (u.Line, u.Namespace)).ToList();

        Assert.Equal(
            [(1, "Shop.Billing"), (7, "Shop"), (8, "Shop.Orders.Lines"), (9, "Shop.Billing"), (12, "Shop.Orders.Lines")],
            uses);
        Assert.Empty(scan.Uses(billing));
    }

    /// <summary>
    /// The parts of a partial class must share one namespace, so IrcClient.*.cs files exactly one
    /// folder below conversation may declare Vimbrel.Irc.Conversation instead of the namespace
    /// their folder calls for.
    /// </summary>
    private static bool IsIrcClientPart(Project project, List<string> folders, string path, string ns) =>
        project.Name == "Vimbrel.Irc" && folders.Count == 2 && folders[0] == "conversation"
        && Path.GetFileName(path).StartsWith("IrcClient.", StringComparison.Ordinal) && ns == "Vimbrel.Irc.Conversation";

    // A path through the table back to where it started, or null when every direction goes one way.
    private static List<string>? Cycle(Dictionary<string, string[]> table)
    {
        // Depth-first search: done holds every node ever entered, path only the chain from the
        // current start to the current node.
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            // This test must come before the one on done, because a node on the path is in done
            // too and the cycle would pass for finished work. With path A, B, C and next node B,
            // the result is B, C, B.
            if (path.IndexOf(node) is var at and >= 0)
            {
                return [.. path[at..], node];
            }

            if (!done.Add(node))
            {
                return null;
            }

            path.Add(node);
            foreach (var next in table.GetValueOrDefault(node) ?? [])
            {
                if (Visit(next) is { } found)
                {
                    return found;
                }
            }

            // Without this removal a node reached by two routes would look like a cycle: Layout
            // uses Accessibility directly and also through Transcript.
            path.RemoveAt(path.Count - 1);
            return null;
        }

        // Select is lazy, so the search stops at the first cycle and the path left unwound by that
        // return is not used again.
        return table.Keys.Select(Visit).FirstOrDefault(found => found is not null);
    }

    /// <summary>
    /// The extra one skips the dot: root Vimbrel.Irc has 11 characters, so Vimbrel.Irc.Pool is cut
    /// from index 12 to Pool. The namespace must be the root or lie below it.
    /// </summary>
    private static string Short(string root, string ns) => ns == root ? "" : ns[(root.Length + 1)..];

    private static string Name(string shortName) => shortName.Length == 0 ? "(root)" : shortName;

    private static string Names(string[] shortNames) => shortNames.Length == 0 ? "none of the others" : string.Join(", ", shortNames.Select(Name));

    /// <summary>
    /// Only the first letter of each part changes, so first-frame becomes FirstFrame; doubled
    /// separators give empty parts, which are skipped before part[0] is read.
    /// </summary>
    private static string Pascal(string folder) =>
        string.Concat(folder.Split('-', '_').Select(part => part.Length == 0 ? "" : char.ToUpperInvariant(part[0]) + part[1..]));

    private sealed record Project(string Name, string Folder, string RootNamespace);

    /// <summary>
    /// Only direct subfolders holding a csproj count, and two in one folder throw. The root
    /// namespace is the project's RootNamespace element, or else the csproj's name.
    /// </summary>
    private static IEnumerable<Project> Projects(params string[] roots) =>
        from root in roots
        from folder in Directory.EnumerateDirectories(Path.Combine(Repository, root)).Order(StringComparer.Ordinal)
        let csproj = Directory.EnumerateFiles(folder, "*.csproj").SingleOrDefault()
        where csproj is not null
        let name = Path.GetFileNameWithoutExtension(csproj)
        let declared = XDocument.Load(csproj).Descendants("RootNamespace").Select(e => e.Value).FirstOrDefault()
        select new Project(name, folder, declared ?? name);

    /// <summary>
    /// Build output in bin and obj is left out at any depth. The test looks at the path inside the
    /// project, so a repository that itself lies under a folder named bin is still read.
    /// </summary>
    private static IEnumerable<(string Path, SourceFile File)> Files(string projectFolder) =>
        from path in Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        let inside = Path.GetRelativePath(projectFolder, path).Split('/')
        where !inside.Contains("bin") && !inside.Contains("obj")
        select (path, SourceFile.Of(Path.GetRelativePath(Repository, path), File.ReadAllText(path)));
}
