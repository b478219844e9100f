using Vimbrel.Irc.Conversation;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A registered nickname through real services (atheme-services linked to the test inspircd): the
/// session with the account's password logs in and is known by its account in its own pool and on
/// the WHOIS card that the user opens, for itself and for another registered user in the room.
/// </summary>
public sealed class RegisteredNicknameTests(ServicesNetwork network) : IClassFixture<ServicesNetwork>
{
    [Fact]
    public async Task The_session_logs_in_and_the_cards_show_the_accounts()
    {
        network.RequireInstalled();
        await network.RegisterAccountAsync("dora", "dora-pass-1");
        await network.RegisterAccountAsync("eve", "eve-pass-1");

        // Another registered user, logged in by the client too, already in the room.
        var eveIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var eve = new IrcClient(network.Address, new IrcIdentity("eve", "eve", "Eve") { AccountPassword = "eve-pass-1" });
        eve.Connected += (_, _) => eve.Join("#lobby");
        eve.UserListReceived += (_, _) => eveIn.TrySetResult();
        eve.Connect();
        await eveIn.Task.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);

        var platform = new TestPlatform();
        platform.Settings.IrcServer = network.Address;
        platform.Preferences.SetString("myName", "dora");
        var session = new IrcManager(platform) { AccountPassword = "dora-pass-1" };
        session.Connect("lobby");
        await platform.Log.WaitForAsync(line => line.StartsWith("Got user list: ", StringComparison.Ordinal), InspircdServer.RoomTimeout);

        Assert.Contains(IrcManagerConnectionTests.Notice("You are logged in as “dora”."), session.Chat, StringComparison.Ordinal);
        Assert.Equal("dora", await OwnAccountAsync(session.client!));
        Assert.Equal("dora", (await CompleteAsync(session.OpenCard("dora"))).Account);
        Assert.Equal("eve", (await CompleteAsync(session.OpenCard("eve"))).Account);
        Assert.DoesNotContain(platform.Log.Lines, line => line.Contains("dora-pass-1", StringComparison.Ordinal));

        session.Leave();
        eve.Quit();
    }

    // The user list promises the members, not their accounts: an account may come after it, on the
    // channel's WHO answer, an ACCOUNT line or a late login, each read on the reading thread with no
    // event of its own. So the pool is read until it names an account or the room's time is up.
    private static async Task<string> OwnAccountAsync(IrcClient client)
    {
        using var deadline = new CancellationTokenSource(InspircdServer.RoomTimeout);
        while (client.Users.Own.Account.Length == 0 && !deadline.IsCancellationRequested)
        {
            await Task.Delay(20, CancellationToken.None);
        }

        return client.Users.Own.Account;
    }

    private static async Task<WhoisFacts> CompleteAsync(WhoisCard card)
    {
        using var deadline = new CancellationTokenSource(InspircdServer.RoomTimeout);
        while (!card.Facts.Complete)
        {
            // The card fills on the reading thread; it has no event to wait on.
            await Task.Delay(20, deadline.Token);
        }

        return card.Facts;
    }
}
