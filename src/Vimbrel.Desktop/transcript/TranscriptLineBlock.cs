using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// Draws one transcript line as selectable, wrapping text with its coloured runs. The view recycles
/// these as lines scroll in and out, so the runs are rebuilt from whatever line is the data context. UI thread.
/// </summary>
internal sealed class TranscriptLineBlock : SelectableTextBlock
{
    private static readonly Dictionary<uint, IBrush> Brushes = [];

    /// <summary>Makes a block with the transcript's look. UI thread.</summary>
    public TranscriptLineBlock()
    {
        TextWrapping = TextWrapping.Wrap;
        Padding = new Avalonia.Thickness(12, 2);
    }

    /// <summary>Styled as a plain selectable text block.</summary>
    protected override Type StyleKeyOverride => typeof(SelectableTextBlock);

    /// <inheritdoc/>
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        ClearSelection();
        var inlines = Inlines ??= [];
        inlines.Clear();
        if (DataContext is not TranscriptLine line)
        {
            return;
        }

        foreach (var run in line.Runs)
        {
            var shown = new Run(run.Text);
            if (run.Rgb is { } rgb)
            {
                shown.Foreground = BrushFor(rgb);
            }

            inlines.Add(shown);
        }
    }

    private static IBrush BrushFor(uint rgb)
    {
        if (!Brushes.TryGetValue(rgb, out var brush))
        {
            brush = new ImmutableSolidColorBrush(Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb));
            Brushes[rgb] = brush;
        }

        return brush;
    }
}
