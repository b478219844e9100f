/*
 * Checks two ways out of the app: the Quit button on the login panel ends it and closes the
 * window, and closing the window during a visit sends QUIT to the server.
 */
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

public sealed class QuitTests
{
    [AvaloniaFact]
    public void Quit_on_the_login_panel_goes_back_out_of_the_app_and_closes_the_window()
    {
        var app = new WindowHarness().Show();
        var closed = false;
        // Subscribed before the click, or the event would be missed.
        app.Window.Closed += (_, _) => closed = true;

        app.Click(app.Layout.Login.QuitButton);
        WindowHarness.Settle();

        Assert.Contains("ExitApp", app.Log.Lines);
        Assert.True(closed);
        Assert.True(app.Platform.WindowApplication.QuitRequested);
    }

    [AvaloniaFact]
    public async Task Closing_the_window_during_a_visit_quits_the_connection()
    {
        await using var room = new WindowRoom();
        await room.LogInAndEnterAsync("Lobby");

        room.App.Window.Close();

        await room.ReadUntilAsync("QUIT");
        Assert.False(room.App.Window.IsVisible);
    }
}
