using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// The card about a person that the screen shows: the one open now, drawn again each time its WHOIS
/// replies fill in more. The view is the one the layout gave the chat screen, read at each call; with
/// none, nothing is drawn. UI thread.
/// </summary>
internal sealed class ShownCard(Func<IPersonCard?> view)
{
    private int shownRevision = -1;

    /// <summary>The card open now, or null.</summary>
    public WhoisCard? Open { get; private set; }

    /// <summary>Opens <paramref name="card"/> in place of the one open, and draws it.</summary>
    public void Show(WhoisCard card)
    {
        Open = card;
        shownRevision = card.Revision;
        view()?.Show(card.Facts);
    }

    /// <summary>Draws the open card again if a reply changed it since it was last drawn; once a frame.</summary>
    public void Refresh()
    {
        if (Open is { } open && open.Revision != shownRevision)
        {
            shownRevision = open.Revision;
            view()?.Show(open.Facts);
        }
    }

    /// <summary>Hides the card and lets it go: replies still coming for it change nothing on screen.</summary>
    public void Close()
    {
        Open = null;
        view()?.Hide();
    }
}
