using Vimbrel.Irc;
using Vimbrel.Platform;

namespace Vimbrel.Session;

/// <summary>
/// The app's one IRC session: connects for a room, turns the client's events into the transcript and
/// the online count, sends the user's lines. UI-thread operations unless a member says otherwise;
/// the client's handlers run on its reading thread. One lock guards the shared fields.
/// </summary>
public sealed class IrcManager : Behaviour
{
    /// <summary>Makes the session with its values at creation.</summary>
    public IrcManager(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>The nickname written before the user's own lines; "Tavix" until the first Connect.</summary>
    public string myNick { get; private set; } = "Tavix";

    /// <summary>The current connection's client, or null before the first Connect. Read under the session lock. Thread: any.</summary>
    public IrcClient? client => throw new NotImplementedException();

    /// <summary>The last member snapshot. Thread: UI.</summary>
    public IReadOnlyList<UserEntry> MemberList => throw new NotImplementedException();

    /// <summary>The whole transcript text. Costs a copy of it; screens use <see cref="ReadChatFrom"/>. Thread: any.</summary>
    public string Chat => throw new NotImplementedException();

    /// <summary>The transcript's length, which changes exactly when the transcript does. Thread: any.</summary>
    public long ChatLength => throw new NotImplementedException();

    /// <summary>What was appended after character <paramref name="start"/>, taken under the session lock. Thread: any.</summary>
    public string ReadChatFrom(long start) => throw new NotImplementedException();

    /// <summary>The online count at the last recount. Thread: any.</summary>
    public int UsersOnline => throw new NotImplementedException();

    /// <summary>Connects for <paramref name="roomName"/> and returns at once. Thread: UI.</summary>
    public void Connect(string roomName) => throw new NotImplementedException();

    /// <summary>Sends a line to the room and appends the own-line entry. Thread: UI.</summary>
    /// <exception cref="InvalidOperationException">No channel has been joined yet.</exception>
    /// <exception cref="ArgumentException">The client refused the text (CR, LF or NUL).</exception>
    public void SendChatMessage(string msg) => throw new NotImplementedException();

    /// <summary>Takes a snapshot of the pool into <see cref="MemberList"/> and recounts. Thread: UI.</summary>
    public void UpdateMemberList() => throw new NotImplementedException();

    /// <summary>A random string of lowercase letters and digits. Thread: UI.</summary>
    public static string RandomString(int length) => throw new NotImplementedException();

    /// <summary>Quits the client, if any, without a reason.</summary>
    public override void OnApplicationQuit() => throw new NotImplementedException();
}
