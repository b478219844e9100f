using Vimbrel.Tests.Support;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The parts of the member list that need no live session: the name filter and closing.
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
    public void Every_name_is_logged_and_only_names_without_a_staff_or_service_word_are_listed(string name, bool listed)
    {
        TestApp app = ConnectedWithoutSession();

        app.Chat.AddToMemebers(name);

        Assert.Equal(["GotAdd!"], app.Log.Lines);
        Assert.Equal(listed ? [name] : [], app.MemberNames);
    }

    [Fact]
    public void Entries_go_after_what_is_there_each_a_copy_of_the_template()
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
        Assert.Equal(logLines, app.Log.Lines.Count);
        Assert.Equal(0, app.MembersBtn.SetActiveCalls + app.BackBtn.SetActiveCalls + app.MemberPanelObj.SetActiveCalls);
    }

    // The chat screen bound to the (idle) session without a connection, for the calls that do not touch it.
    private static TestApp ConnectedWithoutSession()
    {
        TestApp app = new();
        app.Chat.StartManager();
        return app;
    }
}
