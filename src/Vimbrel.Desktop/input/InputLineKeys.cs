using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Key = Avalonia.Input.Key;

namespace Vimbrel.Desktop.Input;

/// <summary>
/// The keys of the input line that the chat screen leaves to the desktop: Up and Down walk the lines
/// sent in this run, Tab and Shift+Tab complete and cycle nicknames. Keys are taken in the
/// tunnelling phase, before the text box moves its caret and before Tab moves the focus; a key with
/// nothing to do is left alone, so Tab with nothing to complete moves the focus as before, and in a
/// pasted text of several lines Up and Down move between its lines, reaching the history only from
/// the first line (Up) or the last (Down). UI thread.
/// </summary>
internal sealed class InputLineKeys
{
    private readonly TextBox box;
    private readonly Func<IEnumerable<string>> nicknames;

    /// <summary>Listens on <paramref name="box"/>; <paramref name="nicknames"/> gives the members to complete to.</summary>
    public InputLineKeys(TextBox box, Func<IEnumerable<string>> nicknames)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(nicknames);
        this.box = box;
        this.nicknames = nicknames;
        box.AddHandler(InputElement.KeyDownEvent, OnKeyDown, RoutingStrategies.Tunnel);
    }

    /// <summary>The lines sent in this run.</summary>
    public InputHistory History { get; } = new();

    /// <summary>The nickname completion of the line.</summary>
    public NicknameCompletion Completion { get; } = new();

    /// <summary>
    /// <paramref name="field"/> as the chat screen should see it: the same field, which also keeps
    /// every line the screen takes from it in <see cref="History"/>.
    /// </summary>
    public IInputField Recording(IInputField field) => new SentLineRecorder(field, History);

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        string text = box.Text ?? string.Empty;
        int caret = Math.Clamp(box.CaretIndex, 0, text.Length);
        CompletedLine? result = (e.Key, e.KeyModifiers) switch
        {
            (Key.Up, KeyModifiers.None) when !text[..caret].Contains('\n', StringComparison.Ordinal) => AtEnd(History.Older(text)),
            (Key.Down, KeyModifiers.None) when !text[caret..].Contains('\n', StringComparison.Ordinal) => AtEnd(History.Newer()),
            (Key.Tab, KeyModifiers.None) => Completion.Complete(text, caret, nicknames()),
            (Key.Tab, KeyModifiers.Shift) => Completion.Complete(text, caret, nicknames(), backwards: true),
            _ => null,
        };
        if (result is not { } line)
        {
            return;
        }

        box.Text = line.Text;
        box.ClearSelection();
        box.CaretIndex = line.Caret;
        e.Handled = true;
    }

    private static CompletedLine? AtEnd(string? text) => text is null ? null : new CompletedLine(text, text.Length);

    // The chat screen clears the field exactly when it has taken the line for sending; a refused
    // line stays in the field. So the text a clear replaces is a line sent.
    private sealed class SentLineRecorder(IInputField inner, InputHistory history) : IInputField
    {
        public string Text
        {
            get => inner.Text;
            set
            {
                if (string.IsNullOrEmpty(value) && inner.Text.Length > 0)
                {
                    history.Record(inner.Text);
                }

                inner.Text = value;
            }
        }
    }
}
