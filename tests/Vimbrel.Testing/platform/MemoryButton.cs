using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>A button of the in-memory screen; it only keeps whether it can be used.</summary>
public sealed class MemoryButton : IButton
{
    public bool Interactable { get; set; } = true;
}
