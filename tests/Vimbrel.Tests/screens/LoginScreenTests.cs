/*
 * Covers what the login screen does at start and when Login is called. Start takes the stored
 * name, or draws a guest name and stores it, and selects the last room; Login then uses the typed
 * name or falls back on the stored one. The tests fill the preferences before Start, fix the
 * random number where the name depends on it, and read the results from the preferences, the log
 * and the screen.
 */
using System.Text.RegularExpressions;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

public sealed class LoginScreenTests
{
    [Fact]
    public void First_start_makes_a_guest_name_stores_it_at_once_logs_it_and_shows_it()
    {
        TestApp app = new();

        app.Start();

        string name = app.Preferences.GetString("myName");
        Assert.Matches(new Regex("^Guest[0-9]{4}$"), name);
        Assert.Equal(name, app.Placeholder.Text);
        // The whole log is compared, so a second line at start would fail the test too.
        Assert.Equal(["myName: " + name], app.Log.Lines);
        Assert.Equal(0, app.RoomsDropdown.Value);
    }

    [Theory]
    [InlineData(1000, "Guest1000")]
    [InlineData(9999, "Guest9999")]
    public void Guest_number_is_drawn_from_1000_to_9999(int drawn, string expected)
    {
        FixedRandom random = new(drawn);
        TestApp app = new(random: random);

        app.Start();

        // The upper bound is exclusive, so asking for 1000 to 10000 gives 9999 at most and the
        // number keeps four digits.
        Assert.Equal([(1000, 10000)], random.Ranges);
        Assert.Equal(expected, app.Placeholder.Text);
    }

    [Fact]
    public void Second_run_without_a_login_offers_the_same_guest()
    {
        InMemoryPreferences preferences = new();
        TestApp first = new(preferences, random: new FixedRandom(4321));
        first.Start();

        // Both apps share one set of preferences. A fresh draw would give Guest1111, so seeing
        // Guest4321 proves that the stored name won.
        TestApp second = new(preferences, random: new FixedRandom(1111));
        second.Start();

        Assert.Equal("Guest4321", second.Placeholder.Text);
        Assert.Equal(["myName: Guest4321"], second.Log.Lines);
    }

    [Fact]
    public void Stored_name_is_shown_and_not_rewritten()
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", "  Ada <3 ");
        FixedRandom random = new(5555);
        TestApp app = new(preferences, random: random);

        app.Start();

        Assert.Equal("  Ada <3 ", app.Placeholder.Text);
        Assert.Equal(["myName:   Ada <3 "], app.Log.Lines);
        // No range was asked for, so no guest name was drawn. The stored name keeps its outer
        // spaces, which is why the log line has three after the colon.
        Assert.Empty(random.Ranges);
    }

    [Theory]
    [InlineData(null, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(7, 3, 2)]
    [InlineData(4, 0, 0)]
    public void Start_selects_the_stored_room_within_the_entries(int? stored, int entries, int expected)
    {
        InMemoryPreferences preferences = new();
        if (stored is int index)
        {
            preferences.SetInt("LastRoomVisited", index);
        }

        // The stored index is held within the entries: 7 of 3 entries gives 2, the last one, and 4
        // with no entries gives 0, not -1. Null leaves the key unset and gives 0.
        TestApp app = new(preferences, dropdownEntries: entries);

        app.Start();

        Assert.Equal(expected, app.RoomsDropdown.Value);
    }

    [Fact]
    public void Login_on_an_entry_without_a_room_logs_the_fault_and_changes_nothing_else()
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", "ada");
        preferences.SetInt("LastRoomVisited", 4);
        // Five entries over two rooms make index 4 a valid choice in the dropdown that has no room
        // behind it, so Start keeps it and Login has to catch it.
        TestApp app = new(preferences, rooms: ["lobby", "games"], dropdownEntries: 5);
        app.Start();
        app.NameText.Text = "grace";
        var panelsBefore = app.Panels;

        app.Login.Login();

        Assert.Equal(4, app.Preferences.GetInt("LastRoomVisited"));
        Assert.False(app.Preferences.Strings.ContainsKey("LastRoomVisitedName"));
        Assert.Equal(panelsBefore, app.Panels);
        Assert.Null(app.Session.client);
        Assert.DoesNotContain(app.Log.Lines, line => line.StartsWith("RRoomm: ", StringComparison.Ordinal));
        Assert.Contains(app.Log.Lines, line => line.Contains("names no room", StringComparison.Ordinal));

        // Not connected: going back is still the way out of the app.
        app.Chat.GoBack();
        Assert.Equal(1, app.Platform.Application.QuitCount);
    }

    // A name with a character an IRC line cannot carry was stored, then refused by Connect, at
    // every later login too: it is cleaned before it is stored, and the login goes on with it.
    [Theory]
    [InlineData("ad\0a", "", "ada")]
    [InlineData("ada\r\n", "", "ada")]
    [InlineData("\n", "bob", "bob")]
    [InlineData("", "gr\0ace", "grace")]
    [InlineData("", "\0", "Guest5555")]
    public void A_name_holding_NUL_CR_or_LF_is_cleaned_before_it_is_stored_and_the_login_goes_on(string typed, string stored, string used)
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", stored);
        TestApp app = new(preferences, random: new FixedRandom(5555));
        app.Start();
        app.NameText.Text = typed;

        // Cleaning comes before the choice of name. A typed "\n" becomes empty and gives way to
        // the stored "bob"; when the stored "\0" is empty after cleaning too, the guest name drawn
        // from 5555 is used.
        app.Login.Login();

        Assert.Equal(used, app.Preferences.GetString("myName"));
        Assert.Equal(used, app.Session.myNick);
        Assert.NotNull(app.Session.client);
        Assert.True(app.Panels.Chat);
    }
}
