using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

/// <summary>
/// Over TLS, against the real server's TLS module with a certificate from the test's authority, the
/// chat header tells the user that the connection is secure; in plain text it says nothing of it.
/// </summary>
public sealed class SecureHeaderTests(ServicesNetwork network) : IClassFixture<ServicesNetwork>
{
    [Theory]
    [InlineData(true, "Vimbrel - lobby\n1 online · secure connection")]
    [InlineData(false, "Vimbrel - lobby\n1 online")]
    public async Task The_header_says_when_the_connection_is_secure(bool tls, string header)
    {
        network.RequireInstalled();
        var app = new TestApp();
        app.Platform.Settings.IrcServer = "127.0.0.1:" + (tls ? network.TlsPort : network.Port);
        app.Platform.Settings.IrcTls = tls;
        app.Session.TlsTrust = network.Trust();
        app.NameText.Text = tls ? "secure" : "plain";
        app.RoomsDropdown.Value = 0;

        app.Login.Login();
        await app.Log.WaitForAsync(line => line.StartsWith("Got user list: ", StringComparison.Ordinal), InspircdServer.RoomTimeout);
        app.NextFrame();

        Assert.Equal(header, app.Header.Text);
        Assert.Equal(tls, app.Session.IsSecure);
        app.Chat.GoBack();
    }
}
