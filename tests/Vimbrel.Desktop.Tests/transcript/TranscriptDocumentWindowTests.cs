using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

// The view's lines keep in step with the session's window: past it, the oldest lines leave.
public sealed class TranscriptDocumentWindowTests
{
    [AvaloniaFact]
    public void Past_its_window_the_document_drops_its_oldest_lines_as_the_transcript_does()
    {
        const int window = 1_000;
        var document = new TranscriptDocument(window);
        var transcript = new Vimbrel.Session.Transcript(window);
        for (int i = 0; i < 500; i++)
        {
            string entry = $"<color=#858585>u{i}</color>: {new string('x', i % 37)}\n";
            long shown = transcript.Length;
            transcript.Append(entry, default);
            var tail = transcript.ReadTailFrom(shown);
            document.Append(tail.Text, tail.Lines);

            Assert.Equal(string.Concat(TranscriptMarkup.Parse(transcript.ToString()).Select(r => r.Text)), document.PlainText() + "\n");
        }

        Assert.Equal("u499: " + new string('x', 499 % 37), document.Lines[^1].Text);
    }

    [AvaloniaFact]
    public void The_open_line_and_the_newest_line_stay_whatever_their_size()
    {
        var document = new TranscriptDocument(10);
        document.Append("an old line\n");
        document.Append("a line longer than the window\nopen");

        Assert.Equal(["a line longer than the window", "open"], document.Lines.Select(l => l.Text));
        document.Append(" end\n");
        Assert.Equal(["open end"], document.Lines.Select(l => l.Text));
    }
}
