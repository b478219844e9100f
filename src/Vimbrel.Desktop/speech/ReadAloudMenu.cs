using Avalonia.Controls;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Speech;

/// <summary>The "Read new messages aloud" choices in a menu of the transcript. UI thread.</summary>
internal static class ReadAloudMenu
{
    /// <summary>Adds the entry and its three choices to <paramref name="menu"/>, the one in use checked as it opens.</summary>
    public static void AddTo(ContextMenu menu, ReadAloud readAloud)
    {
        var choices = new (ReadAloudMode Mode, string Header)[]
        {
            (ReadAloudMode.Off, "Off"),
            (ReadAloudMode.MentionsAndNotices, "Mentions and notices"),
            (ReadAloudMode.Everything, "Everything"),
        };
        var items = choices.Select(choice =>
        {
            var item = new MenuItem { Header = choice.Header, ToggleType = MenuItemToggleType.Radio, GroupName = "ReadAloud" };
            item.Click += (_, _) => readAloud.Choose(choice.Mode);
            return (choice.Mode, item);
        }).ToList();
        var entry = new MenuItem { Header = "Read new messages aloud", ItemsSource = items.Select(i => i.item).ToList() };
        menu.Items.Add(new Separator());
        menu.Items.Add(entry);
        menu.Opening += (_, _) =>
        {
            foreach (var (mode, item) in items)
            {
                item.IsChecked = mode == readAloud.Mode;
            }
        };
    }
}
