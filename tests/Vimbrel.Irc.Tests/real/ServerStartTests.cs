using System.Net.Sockets;
using System.Net;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Real;

// Another process takes the port between the check that it is free and the server's bind: the
// server starts again on a fresh port it holds itself, and nothing talks to that other process.
public sealed class ServerStartTests
{
    [Theory]
    [InlineData("inspircd")]
    [InlineData("ngircd")]
    public async Task A_server_whose_port_was_taken_starts_on_a_fresh_port_of_its_own(string kind)
    {
        using var squatter = new TcpListener(IPAddress.Loopback, TestPorts.Pick());
        squatter.Start();
        int taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        await using RealIrcServer server = kind == "inspircd" ? new InspircdOnTakenPort(taken) : new NgircdOnTakenPort(taken);

        await server.InitializeAsync();
        server.RequireInstalled();

        Assert.NotEqual(taken, server.Port);
        Assert.Contains($"port {taken} was taken", server.Output, StringComparison.Ordinal);
        await using var user = await RawIrcUser.RegisterAsync(server.Port, "mover", InspircdServer.RoomTimeout);
        Assert.False(squatter.Pending(), "something connected to the process that held the port");
    }

    private sealed class InspircdOnTakenPort(int taken) : InspircdServer
    {
        private int picks;

        // The taken port first, as if the check had found it free; fresh ones after.
        protected override int PickPort() => picks++ == 0 ? taken : base.PickPort();
    }

    private sealed class NgircdOnTakenPort(int taken) : NgircdServer
    {
        private int picks;

        // The taken port first, as if the check had found it free; fresh ones after.
        protected override int PickPort() => picks++ == 0 ? taken : base.PickPort();
    }
}
