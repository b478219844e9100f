using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The time column's text of one row ("HH:mm"). A day has 1,440 such texts, so each is laid out once
/// per font and size and every row showing it draws that one layout: under a flood a frame shows a
/// screenful of new rows, and a text block would shape its time afresh in each of them (twice, as a
/// text block lays out again when arranged). UI thread.
/// </summary>
internal sealed class TranscriptTimeText : Control
{
    /// <summary>The text shown, or null for none.</summary>
    public static readonly StyledProperty<string?> TextProperty = AvaloniaProperty.Register<TranscriptTimeText, string?>(nameof(Text));

    // More than a day's worth of texts in two or three sizes means the fonts keep changing: start afresh.
    private const int MostLayouts = 4096;

    private static readonly Dictionary<(string Text, FontFamily Family, double Size, IBrush Brush), TextLayout> Layouts = [];

    static TranscriptTimeText()
    {
        AffectsMeasure<TranscriptTimeText>(TextProperty, TextElement.FontSizeProperty, TextElement.FontFamilyProperty);
    }

    /// <summary>The text shown, or null for none.</summary>
    public string? Text
    {
        get => GetValue(TextProperty);
        set => SetValue(TextProperty, value);
    }

    /// <summary>The space around the text.</summary>
    public Thickness Padding { get; init; }

    /// <summary>The text's colour.</summary>
    public required IBrush Foreground { get; init; }

    /// <inheritdoc/>
    protected override Size MeasureOverride(Size availableSize)
    {
        double height = Layout() is { } layout ? layout.Height : 0;
        return new Size(Padding.Left + Padding.Right, height + Padding.Top + Padding.Bottom);
    }

    /// <inheritdoc/>
    public override void Render(DrawingContext context) => Layout()?.Draw(context, new Point(Padding.Left, Padding.Top));

    private TextLayout? Layout()
    {
        if (Text is not { Length: > 0 } text)
        {
            return null;
        }

        var family = GetValue(TextElement.FontFamilyProperty);
        double size = GetValue(TextElement.FontSizeProperty);
        var key = (text, family, size, Foreground);
        if (!Layouts.TryGetValue(key, out var layout))
        {
            if (Layouts.Count >= MostLayouts)
            {
                // Rows may still draw the old layouts in the frame being rendered, so they are let go, not disposed.
                Layouts.Clear();
            }

            layout = new TextLayout(text, new Typeface(family), size, Foreground);
            Layouts[key] = layout;
        }

        return layout;
    }
}
