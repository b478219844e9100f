using System.Text.RegularExpressions;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// The README and docs/ name files, folders, types and members as a map of the code; a move or a
/// rename that leaves the map behind sends a reader to a place that is not there. These tests read
/// the documents as a reader would follow them and look each place up in the repository. A failure
/// names the document and what it points at: mend the document (or the code) so they agree.
/// </summary>
public sealed partial class DocumentationTests
{
    private static readonly string Repository = Path.GetDirectoryName(Path.GetDirectoryName(InstallSmokeTests.FindInstaller()))!;

    private static readonly string[] Documents = ["README.md", "docs/behaviour.md", "docs/figures.md", "docs/names.md"];

    // Where the code lives: the words of these files are what a document's names are checked against.
    private static readonly string[] CodeRoots = ["src", "tests", "bench", "scripts"];

    private static readonly string[] CodeExtensions = [".cs", ".csproj", ".props", ".targets", ".sh", ".c", ".conf"];

    private static readonly string[] BuildFiles = ["Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props"];

    [Fact]
    public void Every_path_from_the_repository_root_that_a_document_names_exists()
    {
        var missing = new List<string>();
        foreach (var (document, text) in ReadDocuments())
        {
            foreach (Match match in RootedPath().Matches(text))
            {
                string path = match.Value.TrimEnd('.', ',', ';', ':', ')');
                if (!path.Contains('*', StringComparison.Ordinal) && !File.Exists(Full(path)) && !Directory.Exists(Full(path)))
                {
                    missing.Add($"{document}: {path}");
                }
            }
        }

        Assert.True(missing.Count == 0, "Paths named but not in the repository:\n" + string.Join('\n', missing.Distinct()));
    }

    // "layout/ScreenLayout.cs" or `parsing/`: a place inside a project, named the way the road of
    // a line names it.
    [Fact]
    public void Every_file_and_folder_named_inside_a_project_exists_in_one()
    {
        var files = CodeFiles().Select(file => file.Replace('\\', '/')).ToList();
        var folders = CodeRoots.SelectMany(root => Directory.EnumerateDirectories(Full(root), "*", SearchOption.AllDirectories))
            .Where(folder => !IsBuildOutput(folder))
            .Select(folder => Path.GetFileName(folder))
            .ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var (document, text) in ReadDocuments())
        {
            foreach (Match match in InnerFile().Matches(text))
            {
                if (!files.Any(file => file.EndsWith("/" + match.Value, StringComparison.Ordinal)))
                {
                    missing.Add($"{document}: {match.Value}");
                }
            }

            foreach (string quoted in Quoted(text))
            {
                if (InnerFolder().IsMatch(quoted) && !folders.Contains(quoted.TrimEnd('/')) && !Directory.Exists(Full(quoted)))
                {
                    missing.Add($"{document}: {quoted}");
                }
            }
        }

        Assert.True(missing.Count == 0, "Files and folders named but in no project:\n" + string.Join('\n', missing.Distinct()));
    }

    // `IrcClient.SendMessage`, `OwnLinePacer.MaxUnansweredWho`, `TranscriptView`: each part is a
    // name the code still uses.
    [Fact]
    public void Every_type_and_member_a_document_names_is_in_the_code()
    {
        var words = CodeFiles()
            .SelectMany(file => Word().Matches(File.ReadAllText(file)).Select(match => match.Value))
            .ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var (document, text) in ReadDocuments())
        {
            foreach (string quoted in Quoted(text))
            {
                if (DottedName().IsMatch(quoted))
                {
                    var absent = quoted.Replace("()", "", StringComparison.Ordinal).Split('.').Where(part => !words.Contains(part)).ToList();
                    if (absent.Count != 0)
                    {
                        missing.Add($"{document}: `{quoted}` ({string.Join(", ", absent)})");
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, "Names in the documents that the code no longer has:\n" + string.Join('\n', missing.Distinct()));
    }

    // docs/names.md maps each of the design's names to the file that holds it: the name (with its
    // parameters, where the row gives them) must be in that file.
    [Fact]
    public void Every_design_name_is_in_the_file_its_row_names()
    {
        string text = File.ReadAllText(Full("docs/names.md"));
        var wrong = new List<string>();
        int rows = 0;
        foreach (string line in text.Split('\n'))
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 5 || !line.StartsWith('|'))
            {
                continue;
            }

            var place = Quoted(cells[^2]).FirstOrDefault(quoted => quoted.StartsWith("src/", StringComparison.Ordinal));
            if (place is null)
            {
                continue;
            }

            rows++;
            string file = Full(place);
            if (!File.Exists(file))
            {
                wrong.Add($"{place}: no such file");
                continue;
            }

            string code = File.ReadAllText(file);
            // The design's names in the first cell; a step the design gave no name is found by what stands for it.
            var names = Quoted(cells[1]).Concat(DoubleQuoted(cells[1])).ToList();
            if (names.Count == 0)
            {
                names = Quoted(cells[2]).Take(1).Select(name => name.Split('.')[^1]).ToList();
            }

            foreach (string name in names)
            {
                bool found = DottedName().IsMatch(name) && !name.Contains('(', StringComparison.Ordinal)
                    ? Regex.IsMatch(code, @"\b" + Regex.Escape(name) + @"\b")
                    : code.Contains(name, StringComparison.Ordinal);
                if (!found)
                {
                    wrong.Add($"{place}: {name}");
                }
            }
        }

        Assert.True(rows > 50, $"docs/names.md has {rows} rows that name a file; its tables were not read.");
        Assert.True(wrong.Count == 0, "docs/names.md names these where the code no longer has them:\n" + string.Join('\n', wrong));
    }

    // The README says in words what each folder may use; SourceLayoutTests keeps the same table in
    // code. A row changed in one and not the other would leave the reader with the wrong rule.
    [Fact]
    public void The_folder_directions_of_the_readme_are_the_ones_the_source_keeps()
    {
        string readme = File.ReadAllText(Full("README.md"));
        var wrong = new List<string>();
        foreach (var (project, table) in SourceLayoutTests.Directions)
        {
            var bullet = readme.Split('\n').Select((line, i) => (line, i)).FirstOrDefault(l => l.line.StartsWith($"- `src/{project}`:", StringComparison.Ordinal));
            if (bullet.line is null)
            {
                wrong.Add($"src/{project}: no line of directions");
                continue;
            }

            // The bullet runs on over the indented lines that follow it.
            string said = string.Join(' ', readme.Split('\n').Skip(bullet.i).TakeWhile((line, n) => n == 0 || line.StartsWith("  ", StringComparison.Ordinal)).Select(line => line.Trim()));
            said = Parenthesis().Replace(said[(said.IndexOf(':', StringComparison.Ordinal) + 1)..], "");
            var readmeTable = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (string clause in said.Split(';', '.'))
            {
                var verb = UseVerb().Match(clause);
                if (!verb.Success || clause.TrimStart().StartsWith("No folder", StringComparison.Ordinal))
                {
                    continue;
                }

                var subjects = Folders(clause[..verb.Index], table, clause.Contains("the root", StringComparison.Ordinal)).ToList();
                string rest = clause[verb.Index..];
                var objects = rest.Contains("any folder", StringComparison.Ordinal) ? table.Keys.Where(key => !subjects.Contains(key)).ToHashSet(StringComparer.Ordinal)
                    : rest.Contains("none", StringComparison.Ordinal) ? [] : Folders(rest, table, root: false).ToHashSet(StringComparer.Ordinal);
                foreach (string subject in subjects)
                {
                    readmeTable[subject] = objects;
                }
            }

            foreach (var (folder, uses) in table)
            {
                string name = folder.Length == 0 ? "the root" : folder;
                if (!readmeTable.TryGetValue(folder, out var written))
                {
                    wrong.Add($"src/{project}: the README says nothing of {name}");
                }
                else if (!written.SetEquals(uses))
                {
                    wrong.Add($"src/{project}: the README lets {name} use [{string.Join(", ", written.Order(StringComparer.Ordinal))}], the source [{string.Join(", ", uses.Order(StringComparer.Ordinal))}]");
                }
            }
        }

        Assert.True(wrong.Count == 0, "The README's folder directions differ from SourceLayoutTests.Directions:\n" + string.Join('\n', wrong));
    }

    // `channel/` or `conversation/channel/` to the table's "Conversation.Channel": the row whose last part it names.
    private static IEnumerable<string> Folders(string text, Dictionary<string, string[]> table, bool root)
    {
        if (root)
        {
            yield return "";
        }

        foreach (string quoted in Quoted(text).Where(q => q.EndsWith('/')))
        {
            string last = Pascal(quoted.TrimEnd('/').Split('/')[^1]);
            var row = table.Keys.Where(key => key.Split('.')[^1] == last).ToList();
            yield return row.Count == 1 ? row[0] : quoted;
        }
    }

    private static string Pascal(string folder) => string.Concat(char.ToUpperInvariant(folder[0]).ToString(), folder[1..]);

    private static IEnumerable<(string Document, string Text)> ReadDocuments() =>
        Documents.Select(document => (document, File.ReadAllText(Full(document))));

    private static IEnumerable<string> CodeFiles() =>
        CodeRoots.SelectMany(root => Directory.EnumerateFiles(Full(root), "*", SearchOption.AllDirectories))
            .Where(file => !IsBuildOutput(file) && CodeExtensions.Contains(Path.GetExtension(file), StringComparer.Ordinal))
            .Concat(BuildFiles.Select(Full));

    private static bool IsBuildOutput(string path)
    {
        string relative = Path.GetRelativePath(Repository, path).Replace('\\', '/');
        return relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal)
            || relative.EndsWith("/bin", StringComparison.Ordinal) || relative.EndsWith("/obj", StringComparison.Ordinal);
    }

    private static string Full(string relative) => Path.Combine(Repository, relative);

    private static IEnumerable<string> Quoted(string text) => CodeSpan().Matches(text).Select(match => match.Groups[1].Value);

    private static IEnumerable<string> DoubleQuoted(string text) => QuotedText().Matches(text).Select(match => match.Groups[1].Value);

    [GeneratedRegex(@"\([^()]*\)")]
    private static partial Regex Parenthesis();

    [GeneratedRegex(@"\buses?\b")]
    private static partial Regex UseVerb();

    [GeneratedRegex(@"(?<![\w/.~$-])(?:src|tests|bench|scripts|run|docs)/[A-Za-z0-9_./*-]+")]
    private static partial Regex RootedPath();

    [GeneratedRegex(@"(?<![\w/.~$-])[a-z][a-z0-9]*/(?:[a-z][a-z0-9]*/)*[A-Z][A-Za-z0-9.]*\.cs\b")]
    private static partial Regex InnerFile();

    [GeneratedRegex(@"^[a-z][a-z0-9]*/$")]
    private static partial Regex InnerFolder();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*(?:\(\))?$")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Word();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex CodeSpan();

    [GeneratedRegex("\"([^\"\\n]+)\"")]
    private static partial Regex QuotedText();
}
