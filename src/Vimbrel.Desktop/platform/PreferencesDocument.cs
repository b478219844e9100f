/*
 * Maps preferences to indented JSON through a serializer generated at compile time; unknown
 * members are skipped on reading, so writing the object back drops them.
 */
using System.Text.Json.Serialization;

namespace Vimbrel.Desktop.Platform;

/// <summary>The preferences file's content: strings and integers under their keys.</summary>
internal sealed class PreferencesDocument
{
    /// <summary>
    /// Ordinal keys: "Nick" and "nick" are two entries.
    /// </summary>
    [JsonPropertyName("strings")]
    public Dictionary<string, string> Strings { get; init; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A key here can also stand in the strings without clashing.
    /// </summary>
    [JsonPropertyName("ints")]
    public Dictionary<string, int> Ints { get; init; } = new(StringComparer.Ordinal);
}

[JsonSourceGenerationOptions(WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(PreferencesDocument))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext
{
}
