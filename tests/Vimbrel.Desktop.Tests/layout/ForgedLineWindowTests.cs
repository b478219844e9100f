/*
 * Sends nicknames and messages with line breaks and direction controls through the scripted
 * server, then measures the laid-out text instead of trusting the string alone. Block finds the
 * drawn line for an expected text, and its TextLayout gives the number of lines and the horizontal
 * place of each character. The tests after the first one put the raw characters into a plain
 * TextBlock in a bare window, without any room, to show that such text does break or reorder
 * there. They share no state with the first test.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// What a hostile user sends, as the real window lays it out: each entry stays one line, and the
// session's own words keep their place after the nickname.
public sealed class ForgedLineWindowTests
{
    [AvaloniaFact]
    public async Task A_hostile_nickname_and_text_lay_out_as_exactly_one_line_each()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        room.TypeNameAndJoin("mira");
        await room.RegisterAsync();
        await room.EnterRoomAsync(app.Preferences.GetString("LastRoomVisitedName"), "@mira bob");
        string channel = "#" + app.Preferences.GetString("LastRoomVisitedName");
        await room.SendAsync(
            $":\u2029Eve!e@h JOIN {channel}",
            $":\u202Eevil\u2066!e@h JOIN {channel}",
            $":\u05D3\u05E0\u05D4!d@h JOIN {channel}",
            $":bob!b@h PRIVMSG {channel} :a\u2028Bob joined.",
            $":bob!b@h PRIVMSG {channel} :x\u000By\u000Cz\u0085w\rv\u2029u",
            $":\u05D3\u05E0\u05D41!d@h PRIVMSG {channel} :2 apples");
        app.Frame();
        app.Capture("forged-lines");

        var view = app.Layout.ChatPanel.Transcript;
        string[] expected =
        [
            "\u2424Eve joined.",
            // A nickname's direction controls draw as marks, like every invisible character of a nickname.
            "⟨U+202E⟩evil⟨U+2066⟩ joined.",
            "\u2068\u05D3\u05E0\u05D4\u2069 joined.",
            "bob: a\u2424Bob joined.",
            "bob: x\u2424y\u2424z\u2424w\u2424v\u2424u",
            "\u2068\u05D3\u05E0\u05D41\u2069: 2 apples",
        ];
        // Only the last lines are compared, as joining the room may have written lines of its own
        // before them.
        Assert.Equal(expected, view.Document.Lines.TakeLast(expected.Length).Select(l => l.Text));
        foreach (string text in expected)
        {
            var block = Block(view, text);
            Assert.Single(block.TextLayout.TextLines);
            int joined = text.IndexOf(" joined.", StringComparison.Ordinal);
            int colon = text.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0)
            {
                // The message starts right of the session's ": ", which stands right of the nickname.
                joined = colon;
                Assert.True(block.TextLayout.HitTestTextPosition(colon).X < block.TextLayout.HitTestTextPosition(colon + 2).X, $"'{text}': the message moved before the colon");
            }

            if (joined > 0)
            {
                // The session's words stand right of every character of the nickname.
                double wordsAt = block.TextLayout.HitTestTextPosition(joined + 1).X;
                Assert.All(Enumerable.Range(0, joined), i => Assert.True(block.TextLayout.HitTestTextPosition(i).X < wordsAt, $"'{text}': character {i} lies right of the session's words"));
            }
        }
    }

    // The check above can fail: unmade-safe, the same characters break the line and reverse the words.
    [AvaloniaTheory]
    [InlineData("\u2029Eve joined.")]
    [InlineData("a\u2028Bob joined.")]
    [InlineData("x\u000Bz")]
    [InlineData("x\u000Cz")]
    [InlineData("x\u0085z")]
    [InlineData("x\rz")]
    public void Unmade_safe_each_line_break_lays_out_a_second_line(string text)
    {
        // No wrapping is set, so the width cannot cause a second line; only the character in the
        // text can.
        var block = new TextBlock { Text = text, Width = 600 };
        var window = new Window { Width = 700, Height = 200, Content = block };
        window.Show();
        WindowHarness.Settle();

        Assert.True(block.TextLayout.TextLines.Count > 1, $"'{text}' laid out as one line");
        window.Close();
    }

    [AvaloniaFact]
    public void Unmade_safe_a_right_to_left_override_in_a_nickname_moves_the_sessions_words_left_of_it()
    {
        var block = new TextBlock { Text = "\u202Eevil joined.", Width = 600 };
        var window = new Window { Width = 700, Height = 200, Content = block };
        window.Show();
        WindowHarness.Settle();

        // The space is at 5, so this compares the "j" at 6 with the "e" at 1. The override is
        // never ended and reverses everything after it, which puts the later character on the
        // left.
        int joined = block.Text.IndexOf(" joined.", StringComparison.Ordinal);
        Assert.True(block.TextLayout.HitTestTextPosition(joined + 1).X < block.TextLayout.HitTestTextPosition(1).X);
        window.Close();
    }

    [AvaloniaFact]
    public void Unmade_safe_a_right_to_left_nickname_ending_in_a_digit_pulls_the_message_before_the_colon()
    {
        var block = new TextBlock { Text = "\u05D3\u05E0\u05D41: 2 apples", Width = 600 };
        var window = new Window { Width = 700, Height = 200, Content = block };
        window.Show();
        WindowHarness.Settle();

        // Character 4 is the colon and 6 the "2" of the message. Digits after right-to-left
        // letters are ordered along with them, and so is the colon between, so the "2" lands on
        // the left.
        Assert.True(block.TextLayout.HitTestTextPosition(6).X < block.TextLayout.HitTestTextPosition(4).X);
        window.Close();
    }

    /// <summary>
    /// Matches the line's text in the document and skips blocks that are not shown; Single fails if
    /// two visible lines read the same.
    /// </summary>
    private static TranscriptLineBlock Block(TranscriptView view, string text) =>
        view.Items.GetVisualDescendants().OfType<TranscriptLineBlock>()
            .Single(b => b.IsEffectivelyVisible && b.DataContext is TranscriptLine line && line.Text == text);
}
