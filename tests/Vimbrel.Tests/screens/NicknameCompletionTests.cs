/*
 * Checks `NicknameCompletion.Complete`, which takes a line, a caret and the member names and
 * returns the completed line, or null when there is nothing to do. The object remembers its last
 * completion, so a call that passes back the returned text and caret moves on to the next match,
 * while a changed line starts afresh. `Split` and `Join` translate between the "|" notation of the
 * rows and the separate text and caret.
 */
using Vimbrel.Screens;
using Xunit;

namespace Vimbrel.Tests.Screens;

// Tab completion of the word before the caret to a member's nickname. A "|" in a row marks the caret.
public sealed class NicknameCompletionTests
{
    /// <summary>
    /// The order is deliberately unsorted: "b" completes to Bernd, then bob, then BOBBY, which is
    /// alphabetical without regard to case and not the order given here.
    /// </summary>
    private static readonly string[] Room = ["bob", "Bernd", "alice", "BOBBY", "zoë", "[away]kim"];

    /// <summary>
    /// A word that opens the line gets ": " after the nickname, and one further on gets nothing. In
    /// "al|: hi" the colon and space already there are reused and the caret moves past them,
    /// whereas "al| how are you" gains a colon and a space before the existing space.
    /// </summary>
    [Theory]
    [InlineData("al|", "alice: |")]
    [InlineData("AL|", "alice: |")]
    [InlineData("hi al|", "hi alice|")]
    [InlineData("hi al| there", "hi alice| there")]
    [InlineData("al| how are you", "alice: | how are you")]
    [InlineData("al|: hi", "alice: |hi")]
    [InlineData("zo|", "zoë: |")]
    [InlineData("[aw|", "[away]kim: |")]
    [InlineData("thanks, ber|", "thanks, Bernd|")]
    [InlineData("b|", "Bernd: |")]
    public void One_tab_completes_the_word_to_the_first_match_ignoring_case(string typed, string expected)
    {
        var (text, caret) = Split(typed);

        var done = new NicknameCompletion().Complete(text, caret, Room);

        Assert.NotNull(done);
        Assert.Equal(expected, Join(done.Value));
    }

    /// <summary>
    /// Only the text between the word's start and the caret counts, so "|al" has nothing to
    /// complete, and "bobx" fails because no nickname starts with all of it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("|")]
    [InlineData("hello |")]
    [InlineData("carol|")]
    [InlineData("bobx|")]
    [InlineData("|al")]
    public void With_nothing_to_complete_tab_does_nothing(string typed)
    {
        // `Split` needs a caret mark, so the empty row gets one at its end.
        var (text, caret) = Split(typed.Contains('|', StringComparison.Ordinal) ? typed : typed + "|");

        Assert.Null(new NicknameCompletion().Complete(text, caret, Room));
    }

    [Theory]
    [InlineData("bo|", "bob: |", "BOBBY: |", "bob: |")]
    [InlineData("hey b|", "hey Bernd|", "hey bob|", "hey BOBBY|", "hey Bernd|")]
    public void Repeated_tabs_cycle_through_the_matches(string typed, params string[] steps)
    {
        // One instance serves all the steps, because the cycle lives in it; a new one per step
        // would lose its place.
        var completion = new NicknameCompletion();
        var (text, caret) = Split(typed);

        foreach (var step in steps)
        {
            var done = completion.Complete(text, caret, Room);
            Assert.NotNull(done);
            Assert.Equal(step, Join(done.Value));
            (text, caret) = (done.Value.Text, done.Value.Caret);
        }
    }

    [Fact]
    public void Shift_tab_steps_back_in_a_cycle_and_otherwise_does_nothing()
    {
        var completion = new NicknameCompletion();
        Assert.Null(completion.Complete("b", 1, Room, backwards: true));

        // The first match is Bernd, so one step back wraps round to the last, BOBBY.
        var first = completion.Complete("b", 1, Room)!.Value;
        var last = completion.Complete(first.Text, first.Caret, Room, backwards: true)!.Value;

        Assert.Equal("BOBBY: ", last.Text);
    }

    [Fact]
    public void An_edit_after_a_completion_starts_a_new_one_from_the_word_as_typed()
    {
        var completion = new NicknameCompletion();
        var done = completion.Complete("bo", 2, Room)!.Value;
        Assert.Equal("bob: ", done.Text);

        // The added text breaks the cycle, so "al" is completed as a new word; it does not open
        // the line and gets no colon.
        var edited = done.Text + "and al";
        var next = completion.Complete(edited, edited.Length, Room)!.Value;

        Assert.Equal("bob: and alice", next.Text);
    }

    private static (string Text, int Caret) Split(string typed)
    {
        int caret = typed.IndexOf('|', StringComparison.Ordinal);
        return (typed.Remove(caret, 1), caret);
    }

    private static string Join(CompletedLine line) => line.Text.Insert(line.Caret, "|");
}
