using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// A template: it is never on screen itself; each copy is built afresh by the layout's factory, so
/// copies share nothing. UI thread.
/// </summary>
internal sealed class ScreenTemplate : IScreenObject
{
    private readonly Func<ScreenNode> factory;

    /// <summary>Makes a template named <paramref name="name"/> that builds copies with <paramref name="factory"/>.</summary>
    public ScreenTemplate(string name, Func<ScreenNode> factory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(factory);
        Name = name;
        this.factory = factory;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>A template is never shown.</summary>
    public bool IsActive => false;

    /// <inheritdoc/>
    public IReadOnlyList<IScreenObject> Children => [];

    /// <summary>Builds a fresh, detached copy.</summary>
    public ScreenNode Build() => factory();

    /// <summary>A template is not shown, so there is nothing to switch.</summary>
    public void SetActive(bool active)
    {
    }

    /// <inheritdoc/>
    public IScreenObject Instantiate(IScreenObject template) =>
        throw new InvalidOperationException($"Template '{Name}' takes no children.");

    /// <summary>A template belongs to the layout and lives for the run.</summary>
    public void Destroy()
    {
    }

    /// <summary>A template carries no live components; its copies do.</summary>
    public T? GetComponent<T>()
        where T : class => null;
}
