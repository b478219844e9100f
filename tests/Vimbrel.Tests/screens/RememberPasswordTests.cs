/*
 * Tests how the login panel and the session use an `IPasswordKeeper`, with `FakeKeeper` as an
 * in-memory store whose contents and loads can be inspected. Starting the app and running a frame
 * lets the panel ask whether the store is available and load the password for the offered name.
 * `Login` then saves or forgets according to the toggle, and the tests read the result from
 * `Kept`.
 */
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

/// <summary>
/// "Remember the password" on the login panel: offered only when the desktop's secret store answers;
/// a kept password fills the field for the name the panel offers; a login keeps or forgets it as the
/// toggle says; the preferences never hold it.
/// </summary>
public sealed class RememberPasswordTests
{
    [Fact]
    public void Without_a_store_nothing_is_offered_and_the_password_is_asked_for()
    {
        var app = new TestApp(passwords: new FakeKeeper(available: false));
        app.Start();
        app.NextFrame();

        Assert.False(app.RememberObj.IsActive);
        Assert.Equal("", app.PasswordText.Text);
    }

    [Fact]
    public void A_kept_password_fills_the_field_with_the_toggle_on()
    {
        var keeper = new FakeKeeper(available: true) { Kept = { ["ada"] = "pw of ada" } };
        var preferences = new InMemoryPreferences();
        // The panel offers the name stored under "myName", so this is what makes it look up ada's
        // password; a single load is expected.
        preferences.SetString("myName", "ada");
        var app = new TestApp(preferences, passwords: keeper);

        app.Start();
        app.NextFrame();

        Assert.True(app.RememberObj.IsActive);
        Assert.Equal("pw of ada", app.PasswordText.Text);
        Assert.True(app.Remember.IsOn);
        Assert.Equal(["ada"], keeper.Loads);
    }

    /// <summary>
    /// Bob starts with "old" in the store. A typed password replaces it when the toggle is on; with
    /// the toggle off, or with an empty password, the entry is removed and the lookup gives null.
    /// </summary>
    [Theory]
    [InlineData(true, "secret one", "secret one")]
    [InlineData(false, "secret one", null)]
    [InlineData(true, "", null)]
    public void A_login_keeps_the_password_only_when_asked_to(bool remember, string typed, string? kept)
    {
        var keeper = new FakeKeeper(available: true) { Kept = { ["bob"] = "old" } };
        var app = new TestApp(passwords: keeper);
        app.Start();
        app.NextFrame();

        app.NameText.Text = "bob";
        app.PasswordText.Text = typed;
        app.Remember.IsOn = remember;
        app.Login.Login();

        Assert.Equal(kept, keeper.Kept.GetValueOrDefault("bob"));
        // The session gets the typed password whatever the toggle says, since the toggle governs
        // only what is kept.
        Assert.Equal(typed, app.Session.AccountPassword);
        Assert.DoesNotContain(app.Preferences.Strings.Values, value => value.Contains("secret", StringComparison.Ordinal));
        app.Chat.GoBack();
    }

    /// <summary>
    /// Its tasks are already completed when returned, so the panel has no real wait to sit through.
    /// Names are compared by exact case.
    /// </summary>
    private sealed class FakeKeeper(bool available) : IPasswordKeeper
    {
        public Dictionary<string, string> Kept { get; } = new(StringComparer.Ordinal);

        public List<string> Loads { get; } = [];

        public Task<bool> IsAvailableAsync() => Task.FromResult(available);

        public Task<string?> LoadAsync(string nickname)
        {
            Loads.Add(nickname);
            // An unavailable store yields null even for a name in `Kept`, but the request is still
            // recorded in `Loads`.
            return Task.FromResult(available ? Kept.GetValueOrDefault(nickname) : null);
        }

        public Task SaveAsync(string nickname, string password)
        {
            Kept[nickname] = password;
            return Task.CompletedTask;
        }

        public Task ForgetAsync(string nickname)
        {
            Kept.Remove(nickname);
            return Task.CompletedTask;
        }
    }
}
