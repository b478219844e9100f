namespace Vimbrel.Screens;

// The typing rule that panels popping up on their own wait for: a panel that comes up under the
// user's fingers takes the letters typed next and the Return meant for the message, so the
// interstitial and the rating prompt both hold back while the user is typing.
public sealed partial class ChatManager
{
    // How long after the last key-down the user counts as typing: longer than the pause between two
    // words, short enough that a user who stopped typing sees the waiting panel soon.
    private const float TypingPause = 2f;

    private float lastKeyDownTime = float.NegativeInfinity;

    // Runs at the start of every frame, before the checks that ask IsTyping, so a key that went down
    // in this frame already holds them back.
    private void NoteKeyDown()
    {
        if (Platform.Keys.AnyWentDown())
        {
            lastKeyDownTime = Platform.Clock.Time;
        }
    }

    // A key went down in the last 2 s, or the input holds text. The input counts only while the chat
    // panel shows it; text left in it from an earlier room waits unseen.
    private bool IsTyping(float now) =>
        now - lastKeyDownTime < TypingPause || (connected && ChatBox is not null && ChatBox.Text.Length != 0);
}
