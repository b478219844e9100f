using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media;
using Avalonia.Media.Immutable;
using Avalonia.Media.TextFormatting;
using Avalonia.Utilities;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// Draws the text of one transcript line, wrapping, with its coloured runs and its links, and under
/// the text the line's part of the selection and its find matches. Rows are recycled as lines scroll
/// in and out, so everything is rebuilt from whatever line is set. UI thread.
/// </summary>
internal sealed class TranscriptLineBlock : TextBlock
{
    /// <summary>The colour of a link.</summary>
    public static readonly IBrush LinkBrush = new ImmutableSolidColorBrush(Color.FromRgb(0x6C, 0xB4, 0xFF));

    // Each colour of the session's as drawn on each ground, lifted where it would not read there.
    private static readonly Dictionary<(uint Rgb, Color Ground), IBrush> Brushes = [];
    private static readonly IBrush SelectionBrush = new ImmutableSolidColorBrush(Color.FromArgb(0x90, 0x3D, 0x7E, 0xFF));
    private static readonly IBrush MatchBrush = new ImmutableSolidColorBrush(MatchColour);
    private static readonly IBrush CurrentMatchBrush = new ImmutableSolidColorBrush(CurrentMatchColour);

    /// <summary>The ground of the current find match: a deep orange that the text still reads on.</summary>
    public static readonly Color CurrentMatchColour = Color.FromRgb(0x9A, 0x4D, 0x0A);

    /// <summary>The ground of the other find matches.</summary>
    public static readonly Color MatchColour = Color.FromRgb(0x6E, 0x55, 0x12);

    // The characters after which a line must break (line and paragraph separators, form feed, ...).
    private static readonly System.Buffers.SearchValues<char> ForcedBreaks = System.Buffers.SearchValues.Create("\n\v\f\r\u0085\u2028\u2029");

    // Text its sender set in a fixed-width font: the monospaced faces the app's fonts offer, in order.
    private static readonly FontFamily Monospace = new("Noto Sans Mono, DejaVu Sans Mono, Liberation Mono, monospace");

    private readonly TranscriptSelection selection;
    private Color ground = Look.Palette.GroundColour;
    private readonly TranscriptFind find;
    private readonly TranscriptFormatting formatting;
    private TranscriptLine? line;
    private readonly List<Run> pieces = [];

    // The width of the last measure: arranged at that width, the text's layout from the measure stands.
    private double measuredWidth = double.NaN;

    // The matches of the last query in the current line, found once per line and query.
    private string matchedQuery = "";
    private List<int> matches = [];

    /// <summary>Makes a block that shows <paramref name="selection"/> and the matches of <paramref name="find"/>.</summary>
    public TranscriptLineBlock(TranscriptSelection selection, TranscriptFind find, TranscriptFormatting formatting)
    {
        this.selection = selection;
        this.find = find;
        this.formatting = formatting;
        TextWrapping = TextWrapping.Wrap;
        Padding = new Thickness(0, 2, 12, 2);
    }

    /// <summary>The line shown; setting it rebuilds the runs.</summary>
    public TranscriptLine? Line
    {
        get => line;
        set
        {
            if (ReferenceEquals(line, value))
            {
                return;
            }

            line = value;
            matchedQuery = "";
            matches = [];
            Rebuild();
        }
    }

    /// <summary>
    /// The opaque colour the line is drawn on; the session's colours that would not read on it are
    /// drawn lighter (its own nickname's grey, a nickname on a mention's tint).
    /// </summary>
    public Color Ground
    {
        get => ground;
        set
        {
            if (ground != value)
            {
                ground = value;
                Rebuild();
            }
        }
    }

    /// <summary>The offset in the line's text nearest to <paramref name="point"/> (in this block's coordinates).</summary>
    public int OffsetAt(Point point)
    {
        if (line is null)
        {
            return 0;
        }

        var hit = TextLayout.HitTestPoint(point - new Point(Padding.Left, Padding.Top));
        return Math.Clamp(hit.TextPosition, 0, line.Text.Length);
    }

    /// <summary>The link under <paramref name="point"/> (in this block's coordinates), if the point lies on one.</summary>
    public TranscriptLink? LinkAt(Point point)
    {
        if (line is null || line.Links.Count == 0)
        {
            return null;
        }

        var hit = TextLayout.HitTestPoint(point - new Point(Padding.Left, Padding.Top));
        if (!hit.IsInside)
        {
            return null;
        }

        int offset = hit.TextPosition;
        foreach (var link in line.Links)
        {
            if (link.Covers(offset))
            {
                return link;
            }
        }

        return null;
    }

    /// <summary>The nickname under <paramref name="point"/> (in this block's coordinates), if the point lies on the line's sender.</summary>
    public string? SenderAt(Point point)
    {
        if (line?.Entry is not { } entry || EntryLook.SenderRange(entry) is not { } range)
        {
            return null;
        }

        var hit = TextLayout.HitTestPoint(point - new Point(Padding.Left, Padding.Top));
        return hit.IsInside && hit.TextPosition >= range.Start && hit.TextPosition < range.Start + range.Length ? entry.Sender : null;
    }

    /// <inheritdoc/>
    protected override Size MeasureOverride(Size availableSize)
    {
        var size = base.MeasureOverride(availableSize);
        measuredWidth = availableSize.Width;
        return size;
    }

    /// <inheritdoc/>
    protected override Size ArrangeOverride(Size finalSize)
    {
        // A text block lays its text out afresh for the arranged size. A row is arranged at the width
        // it was measured at, where that layout is the measure's own: under a flood, half of the
        // text layouts of a frame were these copies. The block has no embedded controls to place.
        return finalSize.Width == measuredWidth ? finalSize : base.ArrangeOverride(finalSize);
    }

    /// <inheritdoc/>
    protected override void RenderTextLayout(DrawingContext context, Point origin)
    {
        // Under the text, so the highlighted characters stay legible.
        if (line is not null)
        {
            DrawMatches(context, origin, line);
            if (selection.On(line) is { } selected)
            {
                Fill(context, origin, selected.Start, selected.Length, SelectionBrush);
            }
        }

        base.RenderTextLayout(context, origin);
    }

    private void DrawMatches(DrawingContext context, Point origin, TranscriptLine shown)
    {
        if (find.Query.Length == 0)
        {
            return;
        }

        if (!string.Equals(matchedQuery, find.Query, StringComparison.Ordinal))
        {
            matchedQuery = find.Query;
            matches = find.MatchesIn(shown.Text);
        }

        foreach (var start in matches)
        {
            var current = find.Current is { } c && c.Line == shown.Number && c.Offset == start;
            Fill(context, origin, start, find.Query.Length, current ? CurrentMatchBrush : MatchBrush);
        }
    }

    private void Fill(DrawingContext context, Point origin, int start, int length, IBrush brush)
    {
        foreach (var rect in TextLayout.HitTestTextRange(start, length))
        {
            context.FillRectangle(brush, rect.Translate(origin));
        }
    }

    /// <summary>
    /// The pieces of the line as they are drawn, in order: the line's runs, cut where a link begins
    /// or ends, each with the colour, style and decorations it is drawn in (what it leaves unset is
    /// the block's own). They are the block's description of its text, never children of the block:
    /// attached to the tree, every piece of every row a flood brings into view would be attached and
    /// styled in each frame.
    /// </summary>
    public IReadOnlyList<Run> Pieces => pieces;

    /// <summary>Builds the runs of the line again, as the view now draws them (formatting on or off).</summary>
    internal void Rebuild()
    {
        pieces.Clear();
        if (line is null)
        {
            Text = null;
            InvalidateTextLayout();
            return;
        }

        var links = line.Links;
        int offset = 0;
        int nextLink = 0;
        foreach (var run in line.Runs)
        {
            // A run is cut where a link begins or ends, so the link's part can be drawn as a link.
            int runEnd = offset + run.Text.Length;
            int at = offset;
            while (at < runEnd)
            {
                while (nextLink < links.Count && links[nextLink].End <= at)
                {
                    nextLink++;
                }

                var link = nextLink < links.Count ? links[nextLink] : (TranscriptLink?)null;
                bool inLink = link is { } l && l.Start <= at;
                int pieceEnd = link is not { } next ? runEnd : Math.Min(runEnd, inLink ? next.End : next.Start);
                pieces.Add(MakeRun(run.Text.Substring(at - offset, pieceEnd - at), run, inLink));
                at = pieceEnd;
            }

            offset = runEnd;
        }

        // The same text may come with other colours (another ground, formatting shown or not).
        Text = line.Text;
        InvalidateTextLayout();
    }

    /// <inheritdoc/>
    protected override TextLayout CreateTextLayout(string? text)
    {
        var typeface = new Typeface(FontFamily, FontStyle, FontWeight, FontStretch);
        var max = GetMaxSizeFromConstraint();
        var overrides = Overrides(typeface);

        // Most lines fit on one row. Wrapping looks for the break opportunities through the whole
        // text even then; laid out unwrapped, a line that fits comes out the same without that search.
        if (TextWrapping != TextWrapping.NoWrap && MayFitOnOneRow(text, max.Width))
        {
            var single = Layout(text, typeface, TextWrapping.NoWrap, max, overrides);
            if (single.WidthIncludingTrailingWhitespace <= max.Width)
            {
                return single;
            }

            single.Dispose();
        }

        return Layout(text, typeface, TextWrapping, max, overrides);
    }

    private TextLayout Layout(string? text, Typeface typeface, TextWrapping wrapping, Size max, List<ValueSpan<TextRunProperties>>? overrides) =>
        new(text, typeface, FontSize, Foreground, TextAlignment.Left, wrapping, textTrimming: null, textDecorations: null,
            FlowDirection, max.Width, max.Height, LineHeight, LetterSpacing, maxLines: 0, fontFeatures: null, textStyleOverrides: overrides);

    // Whether the text could fit in the width on one row: no character in it forces a break, and it
    // is not so long that even the narrowest letters (a quarter of the size each) would overflow.
    private bool MayFitOnOneRow(string? text, double width) =>
        text is { Length: > 0 } && double.IsFinite(width)
        && text.Length * FontSize * 0.25 <= width
        && text.AsSpan().IndexOfAny(ForcedBreaks) < 0;

    // The pieces that differ from the block's own look, as spans of the text with their whole look.
    private List<ValueSpan<TextRunProperties>>? Overrides(Typeface typeface)
    {
        List<ValueSpan<TextRunProperties>>? overrides = null;
        int at = 0;
        foreach (var piece in pieces)
        {
            int length = piece.Text?.Length ?? 0;
            if (length > 0 && Differs(piece))
            {
                var face = new Typeface(
                    piece.IsSet(TextElement.FontFamilyProperty) ? piece.FontFamily : typeface.FontFamily,
                    piece.IsSet(TextElement.FontStyleProperty) ? piece.FontStyle : typeface.Style,
                    piece.IsSet(TextElement.FontWeightProperty) ? piece.FontWeight : typeface.Weight,
                    typeface.Stretch);
                var look = new GenericTextRunProperties(
                    face, FontSize, piece.TextDecorations, piece.IsSet(TextElement.ForegroundProperty) ? piece.Foreground : Foreground, piece.Background);
                (overrides ??= []).Add(new ValueSpan<TextRunProperties>(at, length, look));
            }

            at += length;
        }

        return overrides;
    }

    private static bool Differs(Run piece) =>
        piece.IsSet(TextElement.ForegroundProperty) || piece.IsSet(Inline.TextDecorationsProperty) || piece.IsSet(TextElement.BackgroundProperty)
        || piece.IsSet(TextElement.FontWeightProperty) || piece.IsSet(TextElement.FontStyleProperty) || piece.IsSet(TextElement.FontFamilyProperty);

    private Run MakeRun(string text, TranscriptRun run, bool link)
    {
        var shown = new Run(text);
        if (formatting.Shown && run.IsFormatted)
        {
            ApplyFormatting(shown, run);
        }

        if (link)
        {
            shown.Foreground = LinkBrush;
            shown.TextDecorations = Avalonia.Media.TextDecorations.Underline;
        }
        else if (run.Rgb is { } colour && !(formatting.Shown && run.IsFormatted))
        {
            shown.Foreground = BrushFor(colour, ground);
        }

        return shown;
    }

    // The sender's formatting: styles, and colours that read on the ground they are drawn on.
    private void ApplyFormatting(Run shown, TranscriptRun run)
    {
        var style = run.Style;
        if ((style & Session.TextStyle.Bold) != 0)
        {
            shown.FontWeight = FontWeight.Bold;
        }

        if ((style & Session.TextStyle.Italic) != 0)
        {
            shown.FontStyle = FontStyle.Italic;
        }

        if ((style & Session.TextStyle.Monospace) != 0)
        {
            shown.FontFamily = Monospace;
        }

        var decorations = new TextDecorationCollection();
        if ((style & Session.TextStyle.Underline) != 0)
        {
            decorations.AddRange(Avalonia.Media.TextDecorations.Underline);
        }

        if ((style & Session.TextStyle.Strikethrough) != 0)
        {
            decorations.AddRange(Avalonia.Media.TextDecorations.Strikethrough);
        }

        if (decorations.Count > 0)
        {
            shown.TextDecorations = decorations;
        }

        var text = run.Rgb is { } rgb ? Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb) : Look.Palette.TextColour;
        var (fore, back) = FormatColours.Resolve(style, run.Foreground, run.Background, text, ground);
        shown.Foreground = new ImmutableSolidColorBrush(fore);
        if (back is { } backColour)
        {
            shown.Background = new ImmutableSolidColorBrush(backColour);
        }
    }

    /// <summary>The colour a run of the session's colour <paramref name="rgb"/> is drawn in on <paramref name="ground"/>.</summary>
    internal static Color Shown(uint rgb, Color ground) =>
        Accessibility.Contrast.Readable(Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb), ground);

    private static IBrush BrushFor(uint rgb, Color ground)
    {
        if (!Brushes.TryGetValue((rgb, ground), out var brush))
        {
            brush = new ImmutableSolidColorBrush(Shown(rgb, ground));
            Brushes[(rgb, ground)] = brush;
        }

        return brush;
    }
}
