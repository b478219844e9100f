using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;


namespace Vimbrel.Tests.Screens;

/// <summary>
/// The app logged in as "vimbo" on a real inspircd and an ii user "peer", both in #lobby. Disposing
/// quits the app first and then stops the peer, the order the tests kept by hand before.
/// </summary>
internal sealed class PeerInLobby : IAsyncDisposable
{
    private PeerInLobby(TestApp app, IiPeer peer)
    {
        App = app;
        Peer = peer;
    }

    public TestApp App { get; }

    public IiPeer Peer { get; }

    /// <summary>Skips the calling test when inspircd or ii is missing; otherwise returns once both users are in the room.</summary>
    public static async Task<PeerInLobby> StartAsync(InspircdServer server)
    {
        server.RequireInstalled();
        IiPeer.RequireInstalled();
        TestApp app = new(ircServer: server.Address);
        app.Start();
        app.NameText.Text = "vimbo";

        // Both registrations at once, since each waits for the server's tick.
        app.Login.Login();
        IiPeer peer = IiPeer.Start(server.Port, "peer");
        try
        {
            await peer.MeetInLobbyAsync(app);
        }
        catch
        {
            app.Runner.QuitApplication();
            await peer.DisposeAsync();
            throw;
        }

        return new PeerInLobby(app, peer);
    }

    public async ValueTask DisposeAsync()
    {
        App.Runner.QuitApplication();
        await Peer.DisposeAsync();
    }
}
