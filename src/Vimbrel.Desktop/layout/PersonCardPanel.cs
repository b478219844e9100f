using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Look;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The card about one person, over the transcript: the nickname, user@host, real name, account, the
/// server, idle time and channels as the server's replies arrive, "not on the network" for someone
/// absent, with "Message" (the conversation with them) and "Close". UI thread.
/// </summary>
internal sealed class PersonCardPanel : IPersonCard
{
    private readonly TextBlock nickname = PanelControls.Text("", 18, FontWeight.SemiBold);
    private readonly TextBlock details = PanelControls.Text("", 13, FontWeight.Normal, Palette.MutedText);

    /// <summary>Builds the card, hidden, for <paramref name="chat"/>.</summary>
    public PersonCardPanel(IPlatformLog log, ChatManager chat)
    {
        MessageButton = PanelControls.Button("Message", log, chat.MessageFromCard, accent: true);
        CloseButton = PanelControls.Button("Close", log, chat.CloseCard);
        var buttons = new StackPanel
        {
            Orientation = Orientation.Horizontal,
            Spacing = 8,
            HorizontalAlignment = HorizontalAlignment.Right,
            Margin = new Thickness(0, 14, 0, 0),
            Children = { CloseButton, MessageButton },
        };
        Card = new Accessibility.AccessibleGroup(Avalonia.Automation.Peers.AutomationControlType.Group)
        {
            Background = Palette.Surface,
            BorderBrush = Palette.Divider,
            BorderThickness = new Thickness(1),
            CornerRadius = new CornerRadius(8),
            Padding = new Thickness(18, 14),
            MaxWidth = 420,
            Margin = new Thickness(16),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Child = new StackPanel { Spacing = 6, Children = { nickname, details, buttons } },
        };
        Root = new Border { Background = Palette.Scrim, IsVisible = false, Child = Card };
        Avalonia.Automation.AutomationProperties.SetName(Card, "Who this is");
    }

    /// <summary>The layer over the transcript that holds the card.</summary>
    public Control Root { get; }

    /// <summary>The card in the middle of <see cref="Root"/>: named "Who this is", then "About" and the person's nickname, with the WHOIS lines as its help text for a screen reader.</summary>
    public Border Card { get; }

    /// <summary>Opens the conversation with the person.</summary>
    public Button MessageButton { get; }

    public Button CloseButton { get; }

    /// <summary>The card's lines below the nickname, as shown.</summary>
    public string Details => details.Text ?? "";

    /// <inheritdoc/>
    public void Show(WhoisFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        NicknameText.Show(nickname, facts.Nickname);
        details.Text = string.Join('\n', Lines(facts));

        // Read as the focus enters: who, then what the server said of them.
        Avalonia.Automation.AutomationProperties.SetName(Card, "About " + TranscriptMarkup.Shown(facts.Nickname));
        Avalonia.Automation.AutomationProperties.SetHelpText(Card, string.Join(", ", Lines(facts)));
        if (!Root.IsVisible)
        {
            Root.IsVisible = true;
            MessageButton.Focus();
        }
    }

    /// <inheritdoc/>
    public void Hide() => Root.IsVisible = false;

    /// <summary>The card's lines for <paramref name="facts"/>: only what the server has said so far. Any thread.</summary>
    public static IEnumerable<string> Lines(WhoisFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        if (facts.Absent)
        {
            yield return "not on the network";
            yield break;
        }

        if (facts.UserAndHost.Length > 0)
        {
            yield return TranscriptMarkup.Shown(facts.UserAndHost);
        }

        if (facts.RealName.Length > 0)
        {
            yield return "Real name: " + TranscriptMarkup.Shown(facts.RealName);
        }

        if (facts.Account.Length > 0)
        {
            yield return "Account: " + TranscriptMarkup.Shown(facts.Account);
        }

        if (facts.ServerName.Length > 0)
        {
            yield return "Server: " + TranscriptMarkup.Shown(facts.ServerName);
        }

        if (facts.Idle is not null)
        {
            yield return "Idle: " + facts.IdleText;
        }

        if (facts.Channels.Count > 0)
        {
            yield return "Channels: " + TranscriptMarkup.Shown(string.Join(' ', facts.Channels));
        }

        if (!facts.Complete)
        {
            yield return "asking the server…";
        }
    }
}
