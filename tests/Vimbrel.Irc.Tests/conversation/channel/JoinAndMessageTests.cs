using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed class JoinAndMessageTests
{
    private static async Task<Loopback> InRoomAsync(string echoedName = "#room")
    {
        var loopback = await Loopback.ConnectAsync();
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await loopback.Server.RegisterAsync(["multi-prefix"]);
        await loopback.Server.ExpectAsync("JOIN #room", "WHOIS me");
        await loopback.Server.SendAsync($":me!u@client.test JOIN {echoedName}");
        await loopback.ExpectAliveAsync();
        return loopback;
    }

    [Theory]
    [InlineData("hi", new string[0], "Message must have at least one target.")]
    [InlineData("line\nbreak", new[] { "#room" }, "Illegal characters are present in message.")]
    [InlineData("carriage\rreturn", new[] { "#room" }, "Illegal characters are present in message.")]
    [InlineData("nul\0char", new[] { "#room" }, "Illegal characters are present in message.")]
    public async Task A_refused_message_writes_nothing_and_the_lines_around_it_go_out_unchanged(string text, string[] targets, string refusal)
    {
        await using var loopback = await InRoomAsync();
        var client = loopback.Client;

        client.SendMessage("before {0}", "#room");
        var error = Assert.Throws<ArgumentException>(() => client.SendMessage(text, targets));
        client.SendMessage("after {{", "#room");

        Assert.Equal(refusal, error.Message);
        await loopback.Server.ExpectAsync("PRIVMSG #room :before {0}", "PRIVMSG #room :after {{");
    }

    [Theory]
    [InlineData("#room :QUIT")]
    [InlineData("#room,bob")]
    [InlineData(":bob")]
    [InlineData("")]
    public async Task A_target_that_would_change_the_line_is_refused(string target)
    {
        await using var loopback = await InRoomAsync();

        Assert.Throws<ArgumentException>(() => loopback.Client.SendMessage("hi", target));
        Assert.Throws<ArgumentException>(() => loopback.Client.Join(target));

        await loopback.ExpectAliveAsync();
    }

    [Fact]
    public async Task Several_targets_are_joined_by_commas_and_a_long_text_goes_out_as_one_line()
    {
        await using var loopback = await InRoomAsync();
        var text = new string('x', 600) + " :{2}";

        loopback.Client.SendMessage(text, "#room", "bob");

        await loopback.Server.ExpectAsync("PRIVMSG #room,bob :" + text);
    }

    [Fact]
    public async Task Joining_a_present_channel_is_refused_but_another_spelling_or_a_key_goes_out()
    {
        await using var loopback = await InRoomAsync();
        var client = loopback.Client;

        var error = Assert.Throws<InvalidOperationException>(() => client.Join("#room"));
        client.Join("#ROOM");
        client.Join("#other", "secret");
        client.Join("#third", "");

        Assert.Equal("Client is already present in channel.", error.Message);
        await loopback.Server.ExpectAsync("JOIN #ROOM", "JOIN #other secret", "JOIN #third");
    }

    [Fact]
    public async Task The_channel_keeps_the_servers_letter_case_and_its_messages_use_it()
    {
        await using var loopback = await InRoomAsync(echoedName: "#Room");
        var channel = loopback.Client.FindChannel("#room");

        Assert.Equal("#Room", channel?.Name);
        loopback.Client.SendMessage("hello", channel!.Name);
        await loopback.Server.ExpectAsync("PRIVMSG #Room :hello");
    }
}
