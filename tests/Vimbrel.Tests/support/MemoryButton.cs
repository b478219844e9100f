using Vimbrel.Platform;

namespace Vimbrel.Tests.Support;

/// <summary>A button of the in-memory screen; it only keeps whether it can be used.</summary>
internal sealed class MemoryButton : IButton
{
    public bool Interactable { get; set; } = true;
}
