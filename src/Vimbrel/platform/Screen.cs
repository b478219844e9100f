namespace Vimbrel.Platform;

/// <summary>The one screen, built from a layout of named objects. UI thread.</summary>
public interface IScreen
{
    /// <summary>The first object with this exact name, or null.</summary>
    IScreenObject? Find(string name);
}

/// <summary>
/// A named object of the screen: a panel, a widget or a template. It may carry components
/// (widgets and behaviours) that <see cref="GetComponent{T}"/> finds. UI thread.
/// </summary>
public interface IScreenObject
{
    /// <summary>The object's name in the layout.</summary>
    string Name { get; }

    /// <summary>Whether the object itself is set to be shown.</summary>
    bool IsActive { get; }

    /// <summary>Shows or hides the object with all that lies under it.</summary>
    void SetActive(bool active);

    /// <summary>The direct children, in order.</summary>
    IReadOnlyList<IScreenObject> Children { get; }

    /// <summary>Copies <paramref name="template"/> as the last child of this object and returns the copy.</summary>
    IScreenObject Instantiate(IScreenObject template);

    /// <summary>Removes this object, with all that lies under it, from the screen.</summary>
    void Destroy();

    /// <summary>The component of type <typeparamref name="T"/> on this object or, for widgets, its first descendant that has one; or null.</summary>
    T? GetComponent<T>()
        where T : class;
}

/// <summary>Text the screens set on the screen: the header, the topic, a member row, a placeholder. UI thread.</summary>
public interface ITextWidget
{
    /// <summary>What the widget shows; a screen sets it whole.</summary>
    string Text { get; set; }
}

/// <summary>A one-line input field. UI thread.</summary>
public interface IInputField
{
    /// <summary>What the field holds, as the user typed it; a screen may set it (cleared after a send, say).</summary>
    string Text { get; set; }
}

/// <summary>A drop-down list; the selection stays within its entries. UI thread.</summary>
public interface IDropdown
{
    /// <summary>The selected index. Setting an index past the last entry selects the last; a list without entries keeps its selection.</summary>
    int Value { get; set; }

    /// <summary>The number of entries.</summary>
    int OptionCount { get; }
}

/// <summary>A button whose use can wait for a condition (a valid name, say). UI thread.</summary>
public interface IButton
{
    /// <summary>Whether the button can be used; a button that cannot is drawn as such and does nothing.</summary>
    bool Interactable { get; set; }
}

/// <summary>An on/off toggle. UI thread.</summary>
public interface IToggle
{
    /// <summary>Whether the user has turned it on (the rating's opt-out, "remember the password").</summary>
    bool IsOn { get; set; }
}

/// <summary>
/// The member list's view: it shows a list of names as rows, making rows only for the names on
/// screen, so its cost does not grow with the list. UI thread.
/// </summary>
public interface IMemberListView
{
    /// <summary>
    /// Shows <paramref name="names"/> in order, from the top, in place of what was shown. The view
    /// reads the list as it draws and does not copy it; the caller shows a new list rather than
    /// change this one while it is shown.
    /// </summary>
    void ShowMembers(IReadOnlyList<string> names);
}
