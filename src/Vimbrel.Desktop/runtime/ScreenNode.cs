using Avalonia.Controls;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// A named object of the screen over an Avalonia control. Showing and hiding map to the control's
/// visibility; components (widget adapters and behaviours) ride along in a list. A node whose
/// control is null stands for a part of its parent's control (the placeholder of a text box) and
/// only remembers whether it is active. Everything here runs on the UI thread.
/// </summary>
internal class ScreenNode : IScreenObject
{
    private readonly List<ScreenNode> children = [];
    private readonly List<object> components = [];
    private bool active = true;

    /// <summary>Makes a node for <paramref name="control"/>.</summary>
    public ScreenNode(string name, Control? control)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Control = control;
        if (control is not null)
        {
            active = control.IsVisible;
        }
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The control behind this node, or null for a part of the parent's control.</summary>
    public Control? Control { get; }

    /// <summary>Where copies of templates go; null when this node takes no children.</summary>
    public Panel? ChildHost { get; init; }

    /// <summary>The node this one hangs under, or null for a root or a detached node.</summary>
    public ScreenNode? Parent { get; private set; }

    /// <inheritdoc/>
    public bool IsActive => active;

    /// <inheritdoc/>
    public IReadOnlyList<IScreenObject> Children => children;

    /// <summary>The components on this node, in the order they were added.</summary>
    internal IReadOnlyList<object> Components => components;

    /// <summary>Puts a component on this node and returns it.</summary>
    public T Add<T>(T component)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        components.Add(component);
        return component;
    }

    /// <summary>
    /// Hangs <paramref name="child"/> under this node in the tree of names; its control stays where
    /// the layout put it. Returns the child.
    /// </summary>
    public ScreenNode Adopt(ScreenNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"'{child.Name}' already hangs under '{child.Parent.Name}'.");
        }

        child.Parent = this;
        children.Add(child);
        return child;
    }

    /// <inheritdoc/>
    public void SetActive(bool active)
    {
        this.active = active;
        if (Control is not null)
        {
            Control.IsVisible = active;
        }
    }

    /// <inheritdoc/>
    public IScreenObject Instantiate(IScreenObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template is not ScreenTemplate source)
        {
            throw new ArgumentException($"'{template.Name}' is not a template of this screen.", nameof(template));
        }

        if (ChildHost is null)
        {
            throw new InvalidOperationException($"'{Name}' takes no children.");
        }

        var copy = source.Build();
        if (copy.Control is null)
        {
            throw new InvalidOperationException($"Template '{template.Name}' built a node without a control.");
        }

        ChildHost.Children.Add(copy.Control);
        return Adopt(copy);
    }

    /// <inheritdoc/>
    public void Destroy()
    {
        if (Parent is null)
        {
            return;
        }

        if (Control?.Parent is Panel panel)
        {
            panel.Children.Remove(Control);
        }
        else if (Control?.Parent is ContentControl content && ReferenceEquals(content.Content, Control))
        {
            content.Content = null;
        }
        else if (Control?.Parent is Decorator decorator && ReferenceEquals(decorator.Child, Control))
        {
            decorator.Child = null;
        }

        Parent.children.Remove(this);
        Parent = null;
    }

    /// <inheritdoc/>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T found)
            {
                return found;
            }
        }

        // Behaviours sit on the object itself; widgets may sit on a part of it, as the text of an
        // entry template sits on the entry's label.
        if (typeof(Behaviour).IsAssignableFrom(typeof(T)))
        {
            return null;
        }

        foreach (var child in children)
        {
            var found = child.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This node and all under it, depth first, parents before children.</summary>
    internal IEnumerable<ScreenNode> SelfAndDescendants()
    {
        var stack = new Stack<ScreenNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.children[i]);
            }
        }
    }
}
