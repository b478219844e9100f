using System.Text.RegularExpressions;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The house ad unit id form: "house/" followed by a name of 1 to 64 ASCII letters, digits and
/// dashes, such as "house/banner". Any other id, the empty one included, names no ad unit, and
/// an ad made for it never loads. Thread: any.
/// </summary>
internal static partial class AdUnitId
{
    /// <summary>True when <paramref name="id"/> is in the house ad unit id form.</summary>
    public static bool IsValid(string? id) => id is not null && Form().IsMatch(id);

    [GeneratedRegex("^house/[A-Za-z0-9-]{1,64}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Form();
}
