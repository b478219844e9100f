using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>Random integers from the shared generator. Any thread.</summary>
internal sealed class SystemRandomSource : IRandomSource
{
    /// <inheritdoc/>
    public int Range(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
}
