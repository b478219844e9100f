using System.Globalization;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

// A channel's topic: the replies at the join (331, 332, 333) and TOPIC while in the channel.
public sealed partial class IrcClient
{
    /// <summary>
    /// A channel's topic became known (332 at the join, with 333's setter and time when it follows),
    /// was found empty (331), or was changed by a TOPIC line (<see cref="TopicChangedEventArgs.IsChange"/>).
    /// Raised on the reading thread.
    /// </summary>
    public event EventHandler<TopicChangedEventArgs>? TopicChanged;

    private void RegisterTopicHandlers()
    {
        handlers["331"] = OnNoTopic;
        handlers["332"] = OnTopicReply;
        handlers["333"] = OnTopicWhoTime;
        handlers["TOPIC"] = OnTopic;
    }

    // 331: [me, channel, text].
    private void OnNoTopic(IrcMessage message)
    {
        RequireParameters(message, 2);
        var channel = ChannelNamed(message.Parameters[1]);
        channel.Topic = ChannelTopic.None;
        TopicChanged?.Invoke(this, new TopicChangedEventArgs(channel, channel.Topic, isChange: false));
    }

    // 332: [me, channel, topic]. The 333 that usually follows adds who set it and when.
    private void OnTopicReply(IrcMessage message)
    {
        RequireParameters(message, 3);
        var channel = ChannelNamed(message.Parameters[1]);
        channel.Topic = new ChannelTopic(message.Parameters[2], string.Empty, null);
        TopicChanged?.Invoke(this, new TopicChangedEventArgs(channel, channel.Topic, isChange: false));
    }

    // 333: [me, channel, setter (a nickname or a full prefix), seconds since 1970].
    private void OnTopicWhoTime(IrcMessage message)
    {
        RequireParameters(message, 3);
        var channel = ChannelNamed(message.Parameters[1]);
        var setter = UserPrefix.Parse(message.Parameters[2]).Nickname.ToString();
        DateTimeOffset? setAt = message.Parameters.Count > 3
            && long.TryParse(message.Parameters[3], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : null;
        channel.Topic = channel.Topic with { SetBy = setter, SetAt = setAt };
        TopicChanged?.Invoke(this, new TopicChangedEventArgs(channel, channel.Topic, isChange: false));
    }

    // [channel, topic]: someone changed it (an empty text clears it).
    private void OnTopic(IrcMessage message)
    {
        RequireParameters(message, 1);
        var channel = ChannelNamed(message.Parameters[0]);
        var setter = LearnSender(message);
        var text = message.Parameters.Count > 1 ? message.Parameters[1] : string.Empty;
        channel.Topic = text.Length == 0 ? ChannelTopic.None : new ChannelTopic(text, setter.Nickname, Options.TimeProvider.GetUtcNow());
        TopicChanged?.Invoke(this, new TopicChangedEventArgs(channel, channel.Topic, isChange: true, setter));
    }

    private IrcChannel ChannelNamed(string name) => channels.Find(name) ?? throw Unmatched("channel " + name);
}
