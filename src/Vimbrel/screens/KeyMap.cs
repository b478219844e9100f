namespace Vimbrel.Screens;

/// <summary>
/// Every key of the app and what it does, in the order the key list (F1) shows them: whatever the
/// mouse does has a key here. Pure; any thread.
/// </summary>
public static class KeyMap
{
    /// <summary>The keys, each with what it does, grouped by where they work.</summary>
    public static IReadOnlyList<(string Where, IReadOnlyList<(string Keys, string Does)> Keys)> Groups { get; } =
    [
        ("Anywhere",
        [
            ("F1", "Show or hide this list of keys"),
            ("Tab, Shift+Tab", "Go to the next or the previous control"),
            ("Ctrl+plus, Ctrl+minus", "Make the text larger or smaller (75% to 200%)"),
            ("Ctrl+0", "Text at its usual size"),
            ("Escape", "Close the panel, prompt, ad or find bar in front"),
        ]),
        ("In the room",
        [
            ("Return", "Send the line typed"),
            ("Up, Down (in the input line)", "Walk the lines sent before"),
            ("Tab (in the input line)", "Complete a member's nickname"),
            ("Ctrl+M", "Open or close the member list"),
            ("Ctrl+Page Up, Ctrl+Page Down, Alt+1 to Alt+9", "Go to the previous, the next or a numbered conversation"),
            ("Ctrl+R", "Reconnect, while offline"),
            ("Alt+Left", "Leave the room, back to the rooms"),
            ("Ctrl+F", "Find in the transcript; Return for the next match, Shift+Return for the previous"),
        ]),
        ("In the transcript",
        [
            ("Up, Down", "Read the previous or the next line"),
            ("Page Up, Page Down", "Read a page back or on"),
            ("Home, End", "Read the first line, or the newest and follow new lines again"),
            ("Return", "Open the card about who said the line being read"),
            ("Ctrl+Return", "Open the link in the line being read"),
            ("Ctrl+C", "Copy the selection"),
            ("Ctrl+Shift+C", "Copy the whole transcript"),
            ("Shift+F10, Menu", "Open the transcript's menu (copy, times, find, read new messages aloud)"),
        ]),
        ("In the member list",
        [
            ("Up, Down, Home, End, Page Up, Page Down", "Move along the members"),
            ("Return", "Open the card about the member chosen"),
        ]),
    ];

    /// <summary>The list as lines of plain text: each group's name, then a line per key.</summary>
    public static IEnumerable<string> Lines()
    {
        foreach (var (where, keys) in Groups)
        {
            yield return where + ":";
            foreach (var (key, does) in keys)
            {
                yield return "  " + key + ": " + does;
            }
        }
    }
}
