using System.Globalization;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// What the chat header says: its title, then on a second line the online count while in the room,
/// or where the connection stands instead of a count that no longer holds. Reads the session as the
/// frame sees it. UI thread.
/// </summary>
internal static class HeaderWords
{
    /// <summary>
    /// The header for the conversation in front of <paramref name="session"/>, whose connection is in
    /// <paramref name="state"/> (not idle), in <paramref name="room"/>; null to leave the header alone,
    /// as the room does while its count is 0.
    /// </summary>
    public static string? Of(IrcManager session, ConnectionState state, string room)
    {
        if (state.Phase != ConnectionPhase.InRoom)
        {
            return "Vimbrel - " + room + "\n" + StateLine(state);
        }

        switch (session.Front)
        {
            case PrivateConversation person:
                // A lookalike of someone's name shows its invisible characters as marks here too.
                return "Vimbrel - " + NicknameMarks.Mark(person.Peer).Text + "\n" + (person.PeerGone ? "not on the network" : "private conversation");
            case ServerConversation:
                return "Vimbrel - server\nnotices from the server and its services";
        }

        int online = session.UsersOnline;
        if (online == 0)
        {
            return null;
        }

        // Over TLS the count says so: the user can see the room is not read on the way.
        string secure = session.IsSecure ? " · secure connection" : "";
        return string.Create(CultureInfo.InvariantCulture, $"Vimbrel - {room}\n{online} online{secure}");
    }

    private static string StateLine(ConnectionState state) => state.Phase switch
    {
        ConnectionPhase.CouldNotConnect => "could not reach " + state.Server + ": " + state.Reason,
        ConnectionPhase.CouldNotJoin => "could not join the room: " + state.Reason,
        ConnectionPhase.Lost or ConnectionPhase.Left when state.Reason.Length != 0 => "offline: " + state.Reason,
        ConnectionPhase.Lost or ConnectionPhase.Left => "offline",
        _ => "connecting…",
    };
}
