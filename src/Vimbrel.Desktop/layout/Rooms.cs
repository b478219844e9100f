namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The rooms the login panel offers. The drop-down's entries are these names in this order, so entry
/// i is room i; each name is also the channel name after "#", so it has no spaces. Immutable; any
/// thread.
/// </summary>
internal static class Rooms
{
    /// <summary>The room names; the first is picked on a first run.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Lobby", "Music", "Gaming", "Movies", "Sports", "Tech"];
}
