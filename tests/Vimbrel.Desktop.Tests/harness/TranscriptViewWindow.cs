using Avalonia.Controls;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Testing.Platform;

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>A transcript view alone in a small real window on the headless platform, and what tests look at in it.</summary>
internal static class TranscriptViewWindow
{
    public static (Window Window, TranscriptView View) Open()
    {
        var view = new TranscriptView(new InMemoryPreferences(), new RecordingLinks());
        var window = new Window { Width = 400, Height = 300, Content = view };
        window.Show();
        Settle(window);
        return (window, view);
    }

    public static void Settle(Window window)
    {
        _ = window;
        WindowHarness.Settle();
        WindowHarness.Settle();
    }

    public static IEnumerable<TranscriptLineBlock> Realised(TranscriptView view) =>
        view.Items.GetVisualDescendants().OfType<TranscriptLineBlock>().Where(b => b.IsEffectivelyVisible);

    // The newest line in full view: the offset within the gap under the last line of the end.
    public static bool AtBottom(TranscriptView view) =>
        view.Scroller.Offset.Y >= view.Scroller.Extent.Height - view.Scroller.Viewport.Height - 12;
}
