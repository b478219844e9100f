using System.Collections.Concurrent;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// The channel events of one client as one line each, in the order the reading thread raised them,
/// so a test can wait for the next one (with a time-out) or compare the whole sequence.
/// </summary>
internal sealed class EventLog
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly System.Threading.Channels.Channel<string> next = System.Threading.Channels.Channel.CreateUnbounded<string>();

    public EventLog(IrcClient client)
    {
        client.Connected += (_, _) => Add("connected");
        client.UserJoined += (_, e) => Add($"joined {e.Channel.Name} {e.User.Nickname}");
        client.UserListReceived += (_, e) => Add($"names {e.Channel.Name}: {e.Channel.Users}");
        client.PrivateMessageReceived += (_, e) => Add($"{(e.IsChannelMessage ? "channel" : "private")} {e.Sender.Nickname} {e.Target} {e.Text}");
        client.NicknameChanged += (_, e) => Add($"nick {e.OldNickname} {e.User.Nickname}");
        client.UserKicked += (_, e) => Add($"kicked {e.Kicked.Nickname} by {e.Kicker.Nickname}");
        client.UserQuit += (_, e) => Add($"quit {e.User.Nickname} {e.Reason}");
        client.ServerInfoReceived += (_, e) => Add("server info");
        client.Diagnostic += (_, e) => Add("diagnostic " + e.Message);
    }

    public ConcurrentQueue<string> All { get; } = new();

    /// <summary>Waits for the next event that is not a server-info one.</summary>
    public async Task<string> NextAsync()
    {
        while (true)
        {
            var item = await next.Reader.ReadAsync().AsTask().WaitAsync(Timeout).ConfigureAwait(false);
            if (item != "server info")
            {
                return item;
            }
        }
    }

    private void Add(string item)
    {
        All.Enqueue(item);
        next.Writer.TryWrite(item);
    }
}
