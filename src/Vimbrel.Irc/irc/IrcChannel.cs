namespace Vimbrel.Irc;

/// <summary>A channel that the server confirmed by echoing a JOIN, named in the server's letter case.</summary>
public sealed class IrcChannel
{
    internal IrcChannel(IrcClient client, string name)
    {
        Client = client;
        Name = name;
    }

    /// <summary>The client that holds the channel. Thread: any.</summary>
    public IrcClient Client { get; }

    /// <summary>The name as the server echoed it. Thread: any.</summary>
    public string Name { get; }

    /// <summary>
    /// The nicknames present in the channel as the client has seen them: the names reply and the
    /// joins add, parts, kicks and quits remove, nickname changes rename. Reading thread (event handlers).
    /// </summary>
    public ChannelUsers Users { get; } = new();

    /// <summary>Sends a message to the channel through <see cref="IrcClient.SendMessage"/>. Thread: any.</summary>
    /// <exception cref="ArgumentException">The text holds CR, LF or NUL; nothing is written.</exception>
    public void SendMessage(string text) => Client.SendMessage(text, Name);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
