using Avalonia.Controls;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The list of the transcript's rows, each row its own container. A list whose containers present a
/// template builds a new row whenever it recycles one (the recycled presenter lets its child go with
/// its content), so under a flood every frame would make, style and attach a screenful of rows
/// afresh; here the panel (<see cref="TranscriptPanel"/>) hands a row the next line and the row only
/// takes the new line. UI thread.
/// </summary>
internal sealed class TranscriptItems(Func<TranscriptRow> makeRow) : ItemsControl
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(ItemsControl);

    /// <inheritdoc/>
    protected override bool NeedsContainerOverride(object? item, int index, out object? recycleKey)
    {
        recycleKey = DefaultRecycleKey;
        return true;
    }

    /// <inheritdoc/>
    protected override Control CreateContainerForItemOverride(object? item, int index, object? recycleKey) => makeRow();

    /// <inheritdoc/>
    protected override void PrepareContainerForItemOverride(Control container, object? item, int index)
    {
        // The list has set the row's data context to the line; that is all a row needs.
    }

    /// <inheritdoc/>
    protected override void ClearContainerForItemOverride(Control container)
    {
        // A row the panel no longer needs keeps its line until it is given the next: out of the tree
        // meanwhile, it costs nothing, and a row given its own line again rebuilds nothing.
    }
}
