using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>The one screen: a tree of named nodes with a root that the layout fills. UI thread.</summary>
internal sealed class ScreenTree : IScreen
{
    /// <summary>The root; the layout's top objects hang under it.</summary>
    public ScreenNode Root { get; } = new("Screen", null);

    /// <summary>Finds shown and hidden objects alike, in layout order, so a hidden panel's parts can be reached.</summary>
    public IScreenObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var node in Root.SelfAndDescendants())
        {
            if (!ReferenceEquals(node, Root) && string.Equals(node.Name, name, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>Every behaviour on the screen, in layout order (each node's in the order added).</summary>
    public IReadOnlyList<Behaviour> Behaviours()
    {
        var found = new List<Behaviour>();
        foreach (var node in Root.SelfAndDescendants())
        {
            found.AddRange(node.Components.OfType<Behaviour>());
        }

        return found;
    }
}
