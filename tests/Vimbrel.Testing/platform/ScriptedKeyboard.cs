using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>
/// Keys as a user holds them: <see cref="Press"/> puts a key down until <see cref="Release"/>.
/// A key "went down" only in the first frame in which it is down, as on the real keyboard.
/// </summary>
public sealed class ScriptedKeyboard : IKeyboard
{
    private readonly HashSet<Key> down = [];
    private HashSet<Key> downInPreviousFrame = [];
    private HashSet<Key> downInThisFrame = [];
    private bool tapped;
    private bool tappedInThisFrame;

    public void Press(Key key) => down.Add(key);

    /// <summary>A key without a meaning of its own (a letter) goes down and up before the next frame.</summary>
    public void Tap() => tapped = true;

    public void Release(Key key) => down.Remove(key);

    /// <summary>Called by the frame runner before each frame's updates.</summary>
    public void BeginFrame()
    {
        downInPreviousFrame = downInThisFrame;
        downInThisFrame = [.. down];
        (tappedInThisFrame, tapped) = (tapped, false);
    }

    public bool WentDown(Key key) => downInThisFrame.Contains(key) && !downInPreviousFrame.Contains(key);

    public bool AnyWentDown() => tappedInThisFrame || downInThisFrame.Any(key => !downInPreviousFrame.Contains(key));
}
