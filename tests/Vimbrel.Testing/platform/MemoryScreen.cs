using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>The in-memory screen: a forest of named objects, searched depth first in layout order.</summary>
public sealed class MemoryScreen : IScreen
{
    private readonly List<MemoryObject> roots = [];

    public IReadOnlyList<MemoryObject> Roots => roots;

    public MemoryObject Add(MemoryObject root)
    {
        roots.Add(root);
        return root;
    }

    // Hidden objects are found too: the layout's names do not depend on what is showing.
    public IScreenObject? Find(string name) => roots.Select(root => root.FindInTree(name)).FirstOrDefault(found => found is not null);
}

/// <summary>A component that a template copy must carry as its own copy (widgets keep state).</summary>
public interface ICopyableComponent
{
    object Copy();
}

/// <summary>One object of the in-memory screen with its components and children.</summary>
public sealed class MemoryObject(string name) : IScreenObject
{
    private readonly List<MemoryObject> children = [];
    private readonly List<object> components = [];

    public string Name { get; } = name;

    public bool IsActive { get; private set; } = true;

    public MemoryObject? Parent { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object and every object above it are active: what a user would see.</summary>
    public bool IsShown => IsActive && (Parent?.IsShown ?? true);

    public int SetActiveCalls { get; private set; }

    public IReadOnlyList<IScreenObject> Children => children;

    public IReadOnlyList<object> Components => components;

    public MemoryObject With(object component)
    {
        components.Add(component);
        return this;
    }

    public MemoryObject Hidden()
    {
        IsActive = false;
        return this;
    }

    public MemoryObject AddChild(MemoryObject child)
    {
        child.Parent = this;
        children.Add(child);
        return this;
    }

    public void SetActive(bool active)
    {
        SetActiveCalls++;
        IsActive = active;
    }

    public IScreenObject Instantiate(IScreenObject template)
    {
        MemoryObject copy = ((MemoryObject)template).DeepCopy();
        AddChild(copy);
        return copy;
    }

    public void Destroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        IsDestroyed = true;
    }

    public T? GetComponent<T>()
        where T : class
    {
        T? own = components.OfType<T>().FirstOrDefault();
        if (own is not null || typeof(Behaviour).IsAssignableFrom(typeof(T)))
        {
            return own;
        }

        return children.Select(child => child.GetComponent<T>()).FirstOrDefault(found => found is not null);
    }

    public MemoryObject? FindInTree(string wanted)
    {
        if (Name == wanted)
        {
            return this;
        }

        return children.Select(child => child.FindInTree(wanted)).FirstOrDefault(found => found is not null);
    }

    /// <summary>The text of the first text widget under this object, for reading entries.</summary>
    public string Text => GetComponent<ITextWidget>()?.Text ?? throw new InvalidOperationException($"{Name} carries no text.");

    private MemoryObject DeepCopy()
    {
        MemoryObject copy = new(Name) { IsActive = IsActive };
        foreach (object component in components)
        {
            copy.components.Add(component is ICopyableComponent copyable
                ? copyable.Copy()
                : throw new NotSupportedException($"{component.GetType().Name} cannot be copied from a template."));
        }

        foreach (MemoryObject child in children)
        {
            copy.AddChild(child.DeepCopy());
        }

        return copy;
    }
}
