using Tmds.DBus.Protocol;

namespace Vimbrel.Desktop.Speech;

/// <summary>
/// Whether the desktop says a screen reader runs: the accessibility bus's ScreenReaderEnabled, asked
/// once on the session bus. No bus, or no answer, counts as no reader. Any thread.
/// </summary>
internal static class ScreenReaderStatus
{
    /// <summary>Asks the session bus at <paramref name="address"/>; false when it cannot tell.</summary>
    public static async Task<bool> RunningAsync(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }

        using var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return await connection.CallMethodAsync(Get(connection), (message, _) => message.GetBodyReader().ReadVariantValue().GetBool(), null).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Whatever goes wrong asking, the answer is the same: no reader is known to run.
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }

    private static MessageBuffer Get(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        writer.WriteString("org.a11y.Status");
        writer.WriteString("ScreenReaderEnabled");
        return writer.CreateMessage();
    }
}
