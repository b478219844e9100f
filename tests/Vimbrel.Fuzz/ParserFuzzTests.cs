using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Fuzz;

public sealed class ParserFuzzTests
{
    // Random and mutated lines: the parser refuses a line only with FormatException, and every
    // message it returns reads back whole and keeps the grammar's shape.
    [Fact]
    public void Parse_refuses_only_with_FormatException_and_every_message_reads_back()
    {
        var text = new HostileText(new Random(FuzzSettings.Seed));
        var parsed = 0;
        for (var i = 0; i < FuzzSettings.Inputs; i++)
        {
            var line = text.Line();
            IrcMessage message;
            try
            {
                message = IrcMessage.Parse(line);
            }
            catch (FormatException)
            {
                continue;
            }
#pragma warning disable CA1031 // Any other failure is the finding, reported with its input.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Assert.Fail($"Input {i} ({Escaped.Text(line)}) threw {ex}");
                return;
            }

            var problem = MessageShape.Problem(message);
            Assert.True(problem is null, $"Input {i} ({Escaped.Text(line)}): {problem}");
            parsed++;
        }

        // A pass where nearly everything is refused would test only the refusals.
        Assert.True(parsed > FuzzSettings.Inputs / 4, $"only {parsed} of {FuzzSettings.Inputs} inputs parsed");
    }
}

/// <summary>What every parsed message must hold, read through every member.</summary>
internal static class MessageShape
{
    public static string? Problem(IrcMessage message)
    {
        if (message.Command.Length == 0 || message.Command.Contains(' ', StringComparison.Ordinal))
        {
            return $"command {Escaped.Text(message.Command)}";
        }

        if (message.Prefix is { } prefix && (prefix.Length == 0 || prefix.Contains(' ', StringComparison.Ordinal)))
        {
            return $"prefix {Escaped.Text(prefix)}";
        }

        var parameters = message.Parameters.ToList();
        if (parameters.Count != message.Parameters.Count)
        {
            return "parameter count";
        }

        for (var i = 0; i < parameters.Count - 1; i++)
        {
            var middle = message.Parameters[i];
            if (middle.Length == 0 || middle[0] == ':' || middle.Contains(' ', StringComparison.Ordinal))
            {
                return $"middle parameter {i} {Escaped.Text(middle)}";
            }
        }

        if (parameters.Count > 0 && !message.LastParameter.SequenceEqual(message.Parameters[^1]))
        {
            return "the last parameter's slice differs from its text";
        }

        var tags = message.Tags.ToList();
        if (tags.Count != message.Tags.Count)
        {
            return "tag count";
        }

        for (var i = 0; i < tags.Count; i++)
        {
            if (message.Tags[i].Key is null || !message.Tags[i].Equals(tags[i]))
            {
                return $"tag {i}";
            }
        }

        return null;
    }
}

/// <summary>A text written so that its control characters can be read in a failure message.</summary>
internal static class Escaped
{
    public static string Text(string text) =>
        "\"" + string.Concat(text.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:x4}" : c == '"' ? "\\\"" : c.ToString())) + "\"";
}
