using System.Text;
using System.Text.RegularExpressions;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>One C# file as the source rules read it: its code without comments and string texts.</summary>
internal sealed record SourceFile(string Path, string? Namespace, string Code)
{
    /// <summary>Reads <paramref name="text"/>, the file at <paramref name="path"/> (as messages name it).</summary>
    public static SourceFile Of(string path, string text)
    {
        var code = SourceScan.CodeOnly(text);
        var declared = SourceScan.NamespaceDeclaration().Match(code);
        return new(path, declared.Success ? declared.Groups[1].Value : null, code);
    }
}

/// <summary>A namespace a file names, where it names it.</summary>
internal sealed record NamespaceUse(SourceFile File, int Line, string Namespace, string Written);

/// <summary>
/// Which namespaces of the source a file uses, read from the text alone: its using directives, the
/// names it writes qualified (in full, or from an enclosing namespace as C# resolves them), and the
/// simple names of types declared in an enclosing namespace, which C# finds without a using.
/// Comments, doc comments' crefs among them, are no use: the build makes nothing of them. Extension
/// methods of an enclosing namespace are the one use it cannot see.
/// </summary>
internal sealed partial class SourceScan
{
    private readonly HashSet<string> namespaces = [];
    private readonly Dictionary<string, HashSet<string>> typesByNamespace = [];

    /// <summary>Learns the namespaces and top-level types that <paramref name="files"/> declare.</summary>
    public SourceScan(IEnumerable<SourceFile> files)
    {
        foreach (var file in files.Where(f => f.Namespace is not null))
        {
            var ns = file.Namespace!;
            for (var name = ns; name.Length > 0; name = Parent(name))
            {
                namespaces.Add(name);
            }

            if (!typesByNamespace.TryGetValue(ns, out var types))
            {
                typesByNamespace[ns] = types = [];
            }

            // A block-scoped namespace puts its types one brace deep.
            int topLevel = NamespaceDeclaration().Match(file.Code).Groups[2].Value == "{" ? 1 : 0;
            foreach (Match declaration in TypeDeclaration().Matches(file.Code))
            {
                if (Depth(file.Code, declaration.Index) == topLevel)
                {
                    types.Add(declaration.Groups[1].Value);
                }
            }
        }
    }

    /// <summary>Every use by <paramref name="file"/> of a namespace other than its own.</summary>
    public IEnumerable<NamespaceUse> Uses(SourceFile file)
    {
        if (file.Namespace is not { } own)
        {
            yield break;
        }

        var lines = file.Code.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (NamespaceDeclaration().IsMatch(line))
            {
                continue;
            }

            if (UsingDirective().Match(line) is { Success: true } directive)
            {
                if (Longest(directive.Groups[1].Value) is { } used && used != own)
                {
                    yield return new(file, i + 1, used, "using " + directive.Groups[1].Value);
                }

                continue;
            }

            foreach (Match name in QualifiedName().Matches(line))
            {
                var written = Regex.Replace(name.Value, @"\s", "");
                if (Resolve(own, written) is { } used && used != own)
                {
                    yield return new(file, i + 1, used, written);
                }
            }
        }
    }

    /// <summary><paramref name="text"/> with comments and the texts of string and character literals blanked, lines kept.</summary>
    public static string CodeOnly(string text)
    {
        var code = new StringBuilder(text.Length);
        new Blanker(text, code).Code(0, inHole: false);
        return code.ToString();
    }

    // The namespace that a name written in `own` means, as C# looks it up: from the innermost
    // enclosing namespace out, a type of that namespace or a namespace below it; "global::" and
    // names from the root start at the top.
    private string? Resolve(string own, string written)
    {
        if (written.StartsWith("global::", StringComparison.Ordinal))
        {
            return TypeOf(written["global::".Length..]);
        }

        var first = written.Split('.')[0];
        for (var enclosing = own; enclosing.Length > 0; enclosing = Parent(enclosing))
        {
            if (typesByNamespace.TryGetValue(enclosing, out var types) && types.Contains(first))
            {
                return enclosing;
            }

            if (namespaces.Contains(enclosing + "." + first))
            {
                return TypeOf(enclosing + "." + written);
            }
        }

        return namespaces.Contains(first) ? TypeOf(written) : null;
    }

    // The namespace of the type that a qualified name reaches, or null when it names no type the
    // source declares there (a property that shares a namespace's name, say: C# finds the member
    // before the namespace).
    private string? TypeOf(string name)
    {
        if (Longest(name) is not { } ns || name.Length == ns.Length)
        {
            return null;
        }

        var type = name[(ns.Length + 1)..].Split('.')[0];
        return typesByNamespace.TryGetValue(ns, out var types) && types.Contains(type) ? ns : null;
    }

    // The longest known namespace that `name` starts with.
    private string? Longest(string name)
    {
        for (var prefix = name; prefix.Length > 0; prefix = Parent(prefix))
        {
            if (namespaces.Contains(prefix))
            {
                return prefix;
            }
        }

        return null;
    }

    private static string Parent(string name) => name.LastIndexOf('.') is var dot and >= 0 ? name[..dot] : "";

    private static int Depth(string code, int index)
    {
        int depth = 0;
        for (int i = 0; i < index; i++)
        {
            depth += code[i] switch { '{' => 1, '}' => -1, _ => 0 };
        }

        return depth;
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*([;{]?)", RegexOptions.Multiline)]
    internal static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.? ]+?)\s+(?!where\b|class\b|struct\b)([A-Za-z_]\w*)\s*[<({:;\r\n]")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*(?:<[^;]*>)?\s*;")]
    private static partial Regex UsingDirective();

    // A name not reached through a member access: the start of a dotted chain.
    [GeneratedRegex(@"(?<![\w.@$])(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex QualifiedName();

    // Copies code, writing spaces over comments and literal texts (a newline stays a newline); the
    // holes of an interpolated string are code.
    private sealed class Blanker(string text, StringBuilder code)
    {
        public int Code(int i, bool inHole)
        {
            int braces = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (inHole && c == '}' && braces == 0)
                {
                    return i;
                }

                if (c == '/' && At(i + 1) == '/')
                {
                    i = LineComment(i);
                }
                else if (c == '/' && At(i + 1) == '*')
                {
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal) is var e and >= 0 ? e + 2 : text.Length;
                    Blank(i, end);
                    i = end;
                }
                else if (c == '\'' && !IsWordChar(At(i - 1)))
                {
                    i = CharLiteral(i);
                }
                else if (StringStart(i) is { } start)
                {
                    i = StringLiteral(i, start);
                }
                else
                {
                    braces += c switch { '{' => 1, '}' => -1, _ => 0 };
                    code.Append(c);
                    i++;
                }
            }

            return i;
        }

        private char At(int i) => i >= 0 && i < text.Length ? text[i] : '\0';

        private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

        private void Blank(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                code.Append(text[i] == '\n' ? '\n' : ' ');
            }
        }

        private int LineComment(int i)
        {
            int end = text.IndexOf('\n', i) is var n and >= 0 ? n : text.Length;
            Blank(i, end);
            return end;
        }

        private int CharLiteral(int i)
        {
            int j = i + 1;
            while (j < text.Length && text[j] != '\'' && text[j] != '\n')
            {
                j += text[j] == '\\' ? 2 : 1;
            }

            int end = Math.Min(j + 1, text.Length);
            Blank(i, end);
            return end;
        }

        // The prefix of a string literal starting at i ("$@", "@", "\"\"\"", ...), or null.
        private string? StringStart(int i)
        {
            int j = i;
            while (j < text.Length && (text[j] == '$' || text[j] == '@') && j - i < 3)
            {
                j++;
            }

            if (At(j) != '"' || (j > i && IsWordChar(At(i - 1))))
            {
                return null;
            }

            return text[i..j];
        }

        private int StringLiteral(int i, string prefix)
        {
            bool verbatim = prefix.Contains('@', StringComparison.Ordinal);
            int dollars = prefix.Count(c => c == '$');
            int j = i + prefix.Length;
            int quotes = 0;
            while (At(j + quotes) == '"')
            {
                quotes++;
            }

            bool raw = quotes >= 3;
            if (!raw && quotes == 2)
            {
                Blank(i, j + 2);
                return j + 2;
            }

            int open = raw ? quotes : 1;
            Blank(i, j + open);
            j += open;
            while (j < text.Length)
            {
                char c = text[j];
                if (raw && text.AsSpan(j).StartsWith(new string('"', open)))
                {
                    Blank(j, j + open);
                    return j + open;
                }

                if (!raw && c == '"')
                {
                    if (verbatim && At(j + 1) == '"')
                    {
                        Blank(j, j + 2);
                        j += 2;
                        continue;
                    }

                    Blank(j, j + 1);
                    return j + 1;
                }

                if (!raw && !verbatim && c == '\\')
                {
                    Blank(j, Math.Min(j + 2, text.Length));
                    j += 2;
                    continue;
                }

                if (dollars > 0 && c == '{')
                {
                    j = Hole(j, raw, dollars);
                    continue;
                }

                Blank(j, j + 1);
                j++;
            }

            return j;
        }

        // At a run of braces in an interpolated string: "{{" is a brace in a quoted one; in a raw
        // one as many braces as the string has dollars open a hole, and any before them are text.
        private int Hole(int j, bool raw, int dollars)
        {
            int run = 0;
            while (At(j + run) == '{')
            {
                run++;
            }

            int open = raw ? dollars : 1;
            if (run < open || (!raw && run >= 2))
            {
                int literal = raw ? run : 2;
                Blank(j, j + literal);
                return j + literal;
            }

            Blank(j, j + run);
            int end = Code(j + run, inHole: true);
            int close = Math.Min(end + open, text.Length);
            Blank(end, close);
            return close;
        }
    }
}
