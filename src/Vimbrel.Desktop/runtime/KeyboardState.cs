using Avalonia.Input;
using PlatformKey = Vimbrel.Platform.Key;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Keys that went down between the previous frame and this one. A key held down (auto-repeat)
/// counts once, until its key-up. Fed by a tunnelling key handler on the window, so the keys are
/// seen before the focused text box acts on them. UI thread.
/// </summary>
internal sealed class KeyboardState : Vimbrel.Platform.IKeyboard
{
    private readonly HashSet<PlatformKey> held = [];
    private HashSet<PlatformKey> pressed = [];
    private HashSet<PlatformKey> thisFrame = [];

    // Any key at all, mapped or not and repeats included: whether the user is typing.
    private bool anyPressed;
    private bool anyThisFrame;

    /// <inheritdoc/>
    public bool WentDown(PlatformKey key) => thisFrame.Contains(key);

    /// <inheritdoc/>
    public bool AnyWentDown() => anyThisFrame;

    /// <summary>Makes the keys pressed since the last frame this frame's keys.</summary>
    public void BeginFrame()
    {
        (thisFrame, pressed) = (pressed, thisFrame);
        pressed.Clear();
        (anyThisFrame, anyPressed) = (anyPressed, false);
    }

    /// <summary>Records a key-down from the window.</summary>
    public void OnKeyDown(PhysicalKey physical, Avalonia.Input.Key key)
    {
        anyPressed = true;
        if (Map(physical, key) is { } mapped && held.Add(mapped))
        {
            pressed.Add(mapped);
        }
    }

    /// <summary>Records a key-up from the window.</summary>
    public void OnKeyUp(PhysicalKey physical, Avalonia.Input.Key key)
    {
        if (Map(physical, key) is { } mapped)
        {
            held.Remove(mapped);
        }
    }

    /// <summary>Forgets held keys when the window loses focus, since their key-ups go elsewhere.</summary>
    public void ReleaseAll() => held.Clear();

    /// <summary>
    /// Listens on <paramref name="window"/> in the tunnelling phase, so keys are seen before the
    /// focused control acts on them. While <paramref name="covered"/> says that something lies over
    /// the screens (the interstitial), key-downs are not the screens' keys; releases always count,
    /// so no key stays held.
    /// </summary>
    public void Attach(Avalonia.Controls.WindowBase window, Func<bool>? covered = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.AddHandler(
            InputElement.KeyDownEvent,
            (_, e) =>
            {
                if (covered?.Invoke() != true)
                {
                    OnKeyDown(e.PhysicalKey, e.Key);
                }
            },
            Avalonia.Interactivity.RoutingStrategies.Tunnel,
            handledEventsToo: false);
        window.AddHandler(InputElement.KeyUpEvent, (_, e) => OnKeyUp(e.PhysicalKey, e.Key), Avalonia.Interactivity.RoutingStrategies.Tunnel, handledEventsToo: true);
        window.Deactivated += (_, _) => ReleaseAll();
    }

    // Return and keypad Enter both arrive as Key.Enter; only the physical key tells them apart.
    private static PlatformKey? Map(PhysicalKey physical, Avalonia.Input.Key key) => physical switch
    {
        PhysicalKey.NumPadEnter => PlatformKey.KeypadEnter,
        PhysicalKey.Enter => PlatformKey.Return,
        PhysicalKey.Escape => PlatformKey.Escape,
        PhysicalKey.None => key switch
        {
            Avalonia.Input.Key.Enter => PlatformKey.Return,
            Avalonia.Input.Key.Escape => PlatformKey.Escape,
            _ => null,
        },
        _ => null,
    };
}
