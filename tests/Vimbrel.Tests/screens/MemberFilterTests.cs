using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The parts of the member list that need no live session: the staff and service names, the filter
// box and closing.
public sealed class MemberFilterTests
{
    [Theory]
    [InlineData("ChatBot", false)]
    [InlineData("MyNetwork7", false)]
    [InlineData("Serverus", false)]
    [InlineData("ServiceDesk", false)]
    [InlineData("Supporter", false)]
    [InlineData("Mobek", false)]
    [InlineData("xZQVx", false)]
    [InlineData("chatbot", true)]
    [InlineData("network", true)]
    [InlineData("server", true)]
    [InlineData("zqv", true)]
    [InlineData("BOT", true)]
    [InlineData("Serν", true)] // Greek nu: looks like "Serv", is not, and ordinal comparison keeps it.
    [InlineData("<b>Ada</b>", true)]
    public void Only_names_without_a_staff_or_service_word_are_listed_and_adding_one_logs_nothing(string name, bool listed)
    {
        TestApp app = ConnectedWithoutSession();

        app.Chat.AddToMemebers(name);

        // The opening logs one line with the count; a line per name would rotate the log in a big room.
        Assert.Empty(app.Log.Lines);
        Assert.Equal(listed ? [name] : [], app.MemberNames);
    }

    [Fact]
    public void Names_go_after_what_is_there_and_the_template_stays_untouched()
    {
        TestApp app = ConnectedWithoutSession();

        app.Chat.AddToMemebers("ada");
        app.Chat.AddToMemebers("grace");

        Assert.Equal(["ada", "grace"], app.MemberNames);
        Assert.Equal("", app.MemberTemplate.Text);
    }

    [Fact]
    public void Closing_removes_every_child_of_the_container_and_resets_the_buttons()
    {
        TestApp app = ConnectedWithoutSession();
        app.Chat.AddToMemebers("ada");
        MemoryObject fromLayout = new MemoryObject("Spacer").AddChild(new MemoryObject("Inner"));
        app.MemberPanel.AddChild(fromLayout);
        app.MemberPanelObj.SetActive(true);
        app.MembersBtn.SetActive(false);
        app.BackBtn.SetActive(true);

        app.Chat.OpenMemberList(false);

        Assert.Empty(app.MemberPanel.Children);
        Assert.Empty(app.MemberNames);
        Assert.True(fromLayout.IsDestroyed);
        Assert.False(app.MemberPanelObj.IsShown);
        Assert.True(app.MembersBtn.IsActive);
        Assert.False(app.BackBtn.IsActive);
    }

    [Fact]
    public void Before_the_first_login_the_member_list_does_nothing()
    {
        TestApp app = new();
        app.Start();
        int logLines = app.Log.Lines.Count;

        app.Chat.AddToMemebers("ada");
        app.Chat.OpenMemberList(true);
        app.Chat.OpenMemberList(false);

        Assert.Empty(app.MemberPanel.Children);
        Assert.Equal(0, app.MemberView.Shows);
        Assert.Equal(logLines, app.Log.Lines.Count);
        Assert.Equal(0, app.MembersBtn.SetActiveCalls + app.BackBtn.SetActiveCalls + app.MemberPanelObj.SetActiveCalls);
    }

    // Typed one key at a time, then taken back: each step shows the names holding the box's text,
    // ignoring case, in the order they were added.
    [Theory]
    [InlineData("", "Ada adam BOB Bobby eve_ada zoë")]
    [InlineData("a", "Ada adam eve_ada")]
    [InlineData("ad", "Ada adam eve_ada")]
    [InlineData("ADA", "Ada adam eve_ada")]
    [InlineData("adam", "adam")]
    [InlineData("adamx", "")]
    [InlineData("bob", "BOB Bobby")]
    [InlineData("_", "eve_ada")]
    [InlineData("ë", "zoë")]
    [InlineData("E", "eve_ada")] // No folding of accents: ë is not e.
    [InlineData("Ë", "zoë")]
    public void The_filter_box_narrows_the_list_to_names_holding_its_text_ignoring_case(string filter, string shown)
    {
        TestApp app = ConnectedWithoutSession();
        foreach (string name in new[] { "Ada", "adam", "BOB", "Bobby", "eve_ada", "zoë" })
        {
            app.Chat.AddToMemebers(name);
        }

        // Each prefix of the filter in turn, as a user types it, and back to nothing, as Backspace
        // takes it away: narrowing within the last matches must give what a full pass gives.
        for (int length = 1; length <= filter.Length; length++)
        {
            app.TypeMemberFilter(filter[..length]);
        }

        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), app.MemberNames);
        for (int length = filter.Length - 1; length >= 0; length--)
        {
            app.TypeMemberFilter(filter[..length]);
        }

        Assert.Equal(["Ada", "adam", "BOB", "Bobby", "eve_ada", "zoë"], app.MemberNames);
    }

    [Fact]
    public void A_name_added_while_filtering_shows_only_when_it_holds_the_filter()
    {
        TestApp app = ConnectedWithoutSession();
        app.Chat.AddToMemebers("ada");
        app.TypeMemberFilter("AD");

        app.Chat.AddToMemebers("bob");
        app.Chat.AddToMemebers("Madeleine");

        Assert.Equal(["ada", "Madeleine"], app.MemberNames);
        app.TypeMemberFilter("");
        Assert.Equal(["ada", "bob", "Madeleine"], app.MemberNames);
    }

    // The chat screen bound to the (idle) session without a connection, for the calls that do not touch it.
    private static TestApp ConnectedWithoutSession()
    {
        TestApp app = new();
        app.Chat.StartManager();
        return app;
    }
}
