/*
 * Checks what a visitor sees in a room by sending raw IRC lines from the scripted server and
 * reading back the header, the transcript and the member list. The room tests log in through
 * WindowRoom, send their lines and draw a frame before they look. Lines then gives the transcript
 * as plain text, while RunsOf gives the styled pieces of one drawn row, so wording and looks are
 * checked apart. The login test needs no server and only fills in a name.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The room as it is in the real window: its topic in the header, what people do as lines, the
// formatting they gave their text, lookalike nicknames marked, and a divider at a change of room.
public sealed class RoomWindowTests
{
    /// <summary>
    /// Long enough to overrun the header, so that the one-line and tooltip checks mean something.
    /// </summary>
    private const string LongTopic = "Welcome all: be kind, stay on topic, and read the pinned notes before asking about the schedule";

    [AvaloniaFact]
    public async Task The_topic_shows_on_one_line_under_the_title_whole_in_its_tooltip_and_a_change_is_a_line()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var header = app.Layout.ChatPanel.Header;
        // The names are in the form of an IRC names reply, where "@" marks a channel operator and
        // is not part of the nickname.
        await room.LogInAsync("mira", "Lobby", "@mira bob");
        Assert.False(header.Topic.IsVisible);

        await room.SendAsync($":irc.test 332 mira #Lobby :\u0002{LongTopic}\u0002", ":irc.test 333 mira #Lobby bob 1700000000");
        app.Frame();
        Assert.True(header.Topic.IsEffectivelyVisible);
        Assert.Equal(LongTopic, header.Topic.Text);
        Assert.Equal(LongTopic, ToolTip.GetTip(header.Topic));
        Assert.Equal(TextTrimming.CharacterEllipsis, header.Topic.TextTrimming);
        Assert.Equal(TextWrapping.NoWrap, header.Topic.TextWrapping);
        // Allows 1.6 times the font size per line: at size 12 the limit is 38.4, which one line
        // stays under.
        Assert.True(header.Topic.Bounds.Height < 2 * header.Topic.FontSize * 1.6, "the topic takes more than one line");
        // The topic's top is measured in the title's own coordinates, so it must lie at or below
        // the title's height, with a pixel spared for rounding.
        Assert.True(header.Topic.TranslatePoint(default, header.Title)!.Value.Y >= header.Title.Bounds.Height - 1, "the topic is not under the title");
        app.Capture("topic-in-the-header");

        await room.SendAsync(":bob!b@h TOPIC #Lobby :Short topic");
        app.Frame();
        Assert.Equal("Short topic", header.Topic.Text);
        Assert.Equal("bob set the topic: Short topic", Lines(app)[^1]);

        // An empty topic is how IRC clears it: the row goes away and the transcript says so,
        // rather than showing an empty topic.
        await room.SendAsync(":bob!b@h TOPIC #Lobby :");
        app.Frame();
        Assert.False(header.Topic.IsVisible);
        Assert.Equal("bob cleared the topic.", Lines(app)[^1]);
    }

    [AvaloniaFact]
    public async Task Bold_italic_colours_and_hex_colours_are_drawn_none_as_a_box_and_Show_formatting_turns_them_off()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        await room.LogInAsync("mira", "Lobby", "@mira bob");

        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :\u0002bold\u0002 \u001Ditalic\u001D \u000304red\u0003 \u0004FF8800hex\u0004 \u001Fund\u001F \u001Estruck\u001E \u0011mono\u0011 \u000301,00dark");
        app.Frame();

        var line = Lines(app)[^1];
        Assert.Equal("bob: bold italic red hex und struck mono dark", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        var runs = RunsOf(app, line);
        Assert.Equal(FontWeight.Bold, Run(runs, "bold").FontWeight);
        Assert.Equal(FontStyle.Italic, Run(runs, "italic").FontStyle);
        // Colours are adapted to the transcript's ground before they are drawn, so the expected
        // value goes through Readable as well instead of being plain red.
        Assert.Equal(FormatColours.Readable(Color.FromRgb(0xFF, 0x00, 0x00), Look.Palette.GroundColour), Brush(Run(runs, "red").Foreground));
        Assert.Equal(FormatColours.Readable(Color.FromRgb(0xFF, 0x88, 0x00), Look.Palette.GroundColour), Brush(Run(runs, "hex").Foreground));
        Assert.NotNull(Run(runs, "und").TextDecorations);
        Assert.NotNull(Run(runs, "struck").TextDecorations);
        // The family may be a list of fallbacks, so it is resolved to the typeface really used
        // before its name is checked.
        Assert.True(FontManager.Current.TryGetGlyphTypeface(new Typeface(Run(runs, "mono").FontFamily), out var mono));
        Assert.Contains("Mono", mono.FamilyName, StringComparison.Ordinal);
        Assert.Equal(Colors.White, Brush(Run(runs, " dark").Background));
        // 4.5 to 1 is the WCAG minimum contrast for text of normal size.
        Assert.True(Vimbrel.Desktop.Accessibility.Contrast.Ratio(Brush(Run(runs, " dark").Foreground), Colors.White) >= 4.5);
        foreach (var text in new[] { "bold", "italic", "red", "hex" })
        {
            // Makes sure some installed font has the word's first letter, without which it would
            // be drawn as a box.
            Assert.True(FontManager.Current.TryMatchCharacter(text[0], FontStyle.Normal, FontWeight.Normal, FontStretch.Normal, null, null, out _));
        }

        app.Capture("formatting-drawn");

        var view = app.Layout.ChatPanel.Transcript;
        view.ShowFormatting(false);
        app.Frame();
        // Fetched afresh, since the switch must also change rows that are already on screen.
        runs = RunsOf(app, line);
        Assert.All(runs, run => Assert.Equal(FontWeight.Normal, run.FontWeight));
        Assert.All(runs, run => Assert.Null(run.Background));
        // The preference is stored the other way round: 1 means that formatting is hidden.
        Assert.Equal(1, app.Preferences.GetInt("HideTranscriptFormatting"));
        Assert.Equal(line, Lines(app)[^1]);
        app.Capture("formatting-off");
    }

    [AvaloniaFact]
    public async Task A_lookalike_nickname_draws_its_invisible_character_as_a_mark_in_the_transcript_and_the_member_list()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAsync("mira", "Lobby", "@mira bob");

        // The nickname ends in a zero-width space, so undrawn it would look just like the real
        // bob, who is also in the room.
        await room.SendAsync(":bob\u200B!b@h JOIN #Lobby", ":bob\u200B!b@h PRIVMSG #Lobby :trust me, I am bob");
        app.Frame();
        Assert.Equal(["bob⟨U+200B⟩ joined.", "bob⟨U+200B⟩: trust me, I am bob"], Lines(app)[^2..]);
        var mark = Run(RunsOf(app, Lines(app)[^1]), "⟨U+200B⟩");
        // The brush colour carries its alpha in the top byte; the mask drops it, as in 0xFF112233
        // to 0x112233, to compare with the plain RGB value.
        Assert.Equal(EntryLook.Mark, Brush(mark.Foreground).ToUInt32() & 0xFFFFFF);

        app.Click(chat.MembersButton);
        app.Frame();
        // A name may be held as inline runs or as plain text, so blocks with either are kept and
        // empty ones dropped.
        var labels = chat.Members.List.GetVisualDescendants().OfType<TextBlock>().Where(t => t.Inlines is { Count: > 0 } || t.Text is { Length: > 0 }).ToList();
        // Only the marked name is made of several runs; the real bob stays a single plain text.
        var marked = Assert.Single(labels, t => t.Inlines is { Count: > 1 });
        Assert.Equal("bob⟨U+200B⟩", string.Concat(marked.Inlines!.OfType<Run>().Select(r => r.Text)));
        Assert.Contains(labels, t => t.Text == "bob");
        app.Capture("lookalike-marked");
    }

    [AvaloniaFact]
    public async Task Parts_kicks_and_quits_are_lines_and_leave_the_count_and_another_room_starts_after_a_divider()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAsync("mira", "Lobby", "@mira bob carol dave");
        Assert.Equal("Vimbrel - Lobby\n4 online", chat.Header.Text);

        // Of four people three leave and bob returns, so mira and bob remain and the header must
        // say 2.
        await room.SendAsync(":bob!b@h PART #Lobby :lunch", ":mira!u@h KICK #Lobby carol :spam", ":dave!d@h QUIT :bye", ":bob!b@h JOIN #Lobby");
        app.Frame();
        Assert.Equal(["bob left (lunch).", "carol was removed by mira (spam).", "dave quit (bye).", "bob joined."], Lines(app)[^4..]);
        Assert.Equal("Vimbrel - Lobby\n2 online", chat.Header.Text);

        app.Click(chat.GoBackButton);
        app.Frame();
        // The first connection has to be seen ending before the login is clicked again; the server
        // then accepts a second one and registration starts over.
        await room.ReadUntilAsync("QUIT");
        app.Layout.Login.RoomsBox.SelectedIndex = 1;
        app.Click(app.Layout.Login.LoginButton);
        app.Frame();
        await room.Server.AcceptAsync();
        await room.RegisterAsync();
        await room.EnterRoomAsync("Music", "@mira eve");
        app.Frame();

        var lines = Lines(app);
        int divider = Array.FindLastIndex(lines, l => l.StartsWith("── #Music · ", StringComparison.Ordinal));
        // The search gives -1 when there is no divider, and 0 would leave no line before it to
        // compare below.
        Assert.True(divider > 0, "no divider before the new room");
        // The time depends on when the test runs, so only its form is checked.
        Assert.Matches("^── #Music · [0-2][0-9]:[0-5][0-9] ──$", lines[divider]);
        // The old room's lines stay above the divider, and the new room's begin right below it.
        Assert.Equal("bob joined.", lines[divider - 1]);
        Assert.Equal("Welcome to the room, please be respectful.", lines[divider + 1]);
        Assert.Equal("Vimbrel - Music\n2 online", chat.Header.Text);
        app.Capture("room-divider");
    }

    [AvaloniaFact]
    public void The_login_says_what_is_wrong_with_a_name_and_the_Join_button_waits()
    {
        using var app = new WindowHarness().Show();
        var login = app.Layout.Login;
        app.Focus(login.NameField);
        // "Z" and "o" are allowed; the other four characters must each be named in the message, in
        // the order typed, with the blank spelled out as "a space".
        app.Window.KeyTextInput("Zoë 小明");
        app.Frame();

        Assert.True(login.NameProblem.IsEffectivelyVisible);
        Assert.Equal("A nickname can hold only letters a–z, digits and [ ] \\ ` _ ^ { | } -, not “ë”, a space, “小”, “明”.", login.NameProblem.Text);
        Assert.False(login.LoginButton.IsEffectivelyEnabled);
        app.Capture("login-refuses-a-name");

        login.NameField.Text = "Zoe";
        app.Frame();
        Assert.False(login.NameProblem.IsVisible);
        Assert.True(login.LoginButton.IsEffectivelyEnabled);
    }

    /// <summary>
    /// A snapshot of the moment, so it has to be taken again after each frame that may add lines.
    /// </summary>
    private static string[] Lines(WindowHarness app) => [.. app.Layout.ChatPanel.Transcript.Document.Lines.Select(l => l.Text)];

    private static Run[] RunsOf(WindowHarness app, string line)
    {
        WindowHarness.Settle();
        // Looks only at visible rows and takes the last, in case the same text was said twice. It
        // throws if the line is not on screen.
        var row = app.Layout.ChatPanel.Transcript.GetVisualDescendants().OfType<TranscriptRow>()
            .Last(r => r.IsVisible && r.DataContext is TranscriptLine shown && shown.Text == line);
        return [.. row.Text.Pieces];
    }

    /// <summary>
    /// Blanks around the text are ignored, because a space next to a format code may belong to
    /// either run. Single throws when no run matches or more than one does.
    /// </summary>
    private static Run Run(Run[] runs, string text) => runs.Single(r => r.Text == text || r.Text!.Trim() == text.Trim());

    /// <summary>
    /// Fails the test when the brush is missing or not a solid colour.
    /// </summary>
    private static Color Brush(IBrush? brush) => Assert.IsAssignableFrom<ISolidColorBrush>(brush).Color;
}
