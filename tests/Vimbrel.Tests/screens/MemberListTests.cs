/*
 * Drives the chat screen's member panel through `OpenMemberList` and `GoBack`, then reads the
 * shown names, buttons and log from the `TestApp`. A `ScriptedRoom` plays the server: `JoinAsync`
 * sends the names that fill the session's pool, and opening the panel copies the pool into
 * entries. Later traffic changes the pool but not an open list, so a test must close and reopen
 * the panel to see it. Every test builds its own room, which is disposed when the test ends.
 */
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The member list over a real session's pool of known users, fed by a scripted IRC server.
public sealed class MemberListTests
{
    [Fact]
    public async Task Opening_lists_the_pool_own_user_first_without_staff_and_service_names()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        // Seven names go in and four are shown: "@" and "+" are stripped, and ChatBot, NickServ
        // and MyNetwork7 are left out. Lower-case "chatbot" stays, so the exclusion depends on
        // case. The logged counts are taken before it and remain 7.
        await room.JoinAsync("@ada ChatBot +bob NickServ chatbot MyNetwork7 carol", typedName: "ada");

        app.Chat.OpenMemberList(true);

        Assert.Equal(["ada", "bob", "chatbot", "carol"], app.MemberNames);
        Assert.Equal("Got users: 7", app.Log.Lines.Last(line => line.StartsWith("Got users: ", StringComparison.Ordinal)));
        Assert.Equal(["GotAdd! 7"], app.Log.Lines.Where(line => line.StartsWith("GotAdd!", StringComparison.Ordinal)));
        Assert.Equal((false, true, true), (app.MembersBtn.IsActive, app.BackBtn.IsActive, app.MemberPanelObj.IsShown));
    }

    [Fact]
    public async Task The_list_is_a_snapshot_and_closing_then_opening_shows_only_the_new_one()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("ada bob carol", typedName: "ada");
        await room.SendAsync(":bob!b@h PRIVMSG #lobby :hi");
        app.Chat.OpenMemberList(true);

        // Both changes reach the pool while the panel is open, so the names stay as they were
        // until the next opening, which drops bob and adds dave.
        await room.SendAsync(":dave!d@h JOIN #lobby", ":bob!b@h QUIT :bye");
        Assert.Equal(["ada", "bob", "carol"], app.MemberNames);

        app.Chat.OpenMemberList(false);
        Assert.Empty(app.MemberNames);
        Assert.Equal((true, false, false), (app.MembersBtn.IsActive, app.BackBtn.IsActive, app.MemberPanelObj.IsShown));

        app.Chat.OpenMemberList(true);
        Assert.Equal(["ada", "carol", "dave"], app.MemberNames);
    }

    [Fact]
    public async Task Each_opening_starts_without_the_last_filter()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("ada bob carol", typedName: "ada");
        app.Chat.OpenMemberList(true);
        app.TypeMemberFilter("car");
        Assert.Equal(["carol"], app.MemberNames);

        app.Chat.OpenMemberList(false);
        app.Chat.OpenMemberList(true);

        Assert.Equal("", app.MemberFilter.Text);
        Assert.Equal(["ada", "bob", "carol"], app.MemberNames);
        // The count line is logged once per opening and gives the pool's size, so the "car" filter
        // does not lower it to 1.
        Assert.Equal(2, app.Log.Lines.Count(line => line == "GotAdd! 3"));
    }

    [Fact]
    public async Task Only_the_own_user_known_opens_a_list_of_one()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login(typedName: "ada");
        // Registers without answering the join with a names list, so the pool holds nobody but the
        // user.
        await room.RegisterAsync();

        app.Chat.OpenMemberList(true);

        Assert.Equal(["ada"], app.MemberNames);
    }

    [Fact]
    public async Task Going_back_removes_the_entries_so_the_next_room_lists_no_name_twice()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("ada bob", typedName: "ada");
        app.Chat.OpenMemberList(true);

        app.Chat.GoBack();
        Assert.Empty(app.MemberNames);
        Assert.False(app.MemberPanelObj.IsShown);

        // The second room shares only ada with the first, so a leftover entry would show up as bob
        // or as a second ada.
        await room.JoinAsync("ada erin", roomIndex: 1, typedName: "ada");
        app.Chat.OpenMemberList(true);
        Assert.Equal(["ada", "erin"], app.MemberNames);
    }
}
