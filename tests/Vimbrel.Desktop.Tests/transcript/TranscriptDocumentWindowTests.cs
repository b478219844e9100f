/*
 * Checks that a TranscriptDocument fed through ReadChanges and Apply ends up with the same lines
 * as the Transcript it reads from. The mark returned by one read is handed to the next, so a read
 * brings what came since that mark. The first test compares texts and first number after a read,
 * and the second covers an entry bigger than the whole window.
 */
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
        var document = new TranscriptDocument();
        var transcript = new Vimbrel.Session.Transcript(window);
        var mark = TranscriptMark.None;
        for (int i = 0; i < 500; i++)
        {
            transcript.Append(new TranscriptEntry(default, EntryKind.Message, $"u{i}", new string('x', i % 37)));

            // Read every frame or only now and then: either way the document holds the window.
            if (i % 3 != 1)
            {
                // After a skipped turn this read spans two appends: at i = 2 it covers entries 1
                // and 2.
                var changes = transcript.ReadChanges(mark);
                document.Apply(changes);
                mark = changes.Mark;
                Assert.Equal(transcript.Entries().Select(EntryLook.PlainText), document.Lines.Select(l => l.Text));
                Assert.Equal(transcript.First, document.FirstNumber);
            }
        }

        // The last turn, i = 499, is a skipped one (499 % 3 = 1), so the document ends at u498.
        Assert.Equal("u498: " + new string('x', 498 % 37), document.Lines[^1].Text);
    }

    [AvaloniaFact]
    public void The_newest_line_stays_whatever_its_size()
    {
        var document = new TranscriptDocument();
        var transcript = new Vimbrel.Session.Transcript(10);
        transcript.Append(new TranscriptEntry(default, EntryKind.Plain, "", "an old line"));
        var seen = transcript.ReadChanges(TranscriptMark.None);
        document.Apply(seen);
        transcript.Append(new TranscriptEntry(default, EntryKind.Plain, "", "a line longer than the window"));

        document.Apply(transcript.ReadChanges(seen.Mark));

        Assert.Equal(["a line longer than the window"], document.Lines.Select(l => l.Text));
    }
}
