using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Threading;

namespace Vimbrel.Desktop.Runtime;

/// <summary>Asks for a callback on the next frame. UI thread.</summary>
internal interface IFrameScheduler
{
    /// <summary>Runs <paramref name="callback"/> once, on the next frame.</summary>
    void RequestFrame(Action callback);
}

/// <summary>
/// Frames as the window renders them while anything goes on in it, and one a second while nothing
/// does. A frame asked for at the window's rendering rate keeps the renderer ticking sixty times a
/// second, which in a quiet room costs a share of a core for nothing, and so does any timer that
/// wakes the window often; so once a second has passed without input, layout or news from the
/// session (<see cref="FramePace"/>), the next frame comes from a slow timer instead, for what only
/// the clock changes (the ads' and the rating's due times). The first key, pointer move, layout or
/// session event (<see cref="WakeFromAnyThread"/>) brings the rendering rate back at once, so a line
/// that comes into a quiet room shows in the next rendered frame. While the window is busy, a key or
/// a press lets the next rendered frame show what it did before the step runs again: under a flood
/// each step brings a screenful of new lines to lay out and draw, and the key would otherwise wait in
/// the same frame as them. Members are for the UI thread unless they say otherwise.
/// </summary>
internal sealed class AnimationFrameScheduler : IFrameScheduler
{
    private readonly TopLevel topLevel;
    private readonly FramePace pace;
    private readonly IdleTimer idleTimer;
    private Action? waiting;

    // 1 from a wake posted by another thread until the next step runs: that step reads what the
    // news brought, so a flood posts one wake a frame, and news after the step posts the next.
    private int wakePosted;

    // A key or a press came since the last step: the frame that shows it goes without a step.
    private bool inputFirst;

    /// <summary>Paces the frames of <paramref name="topLevel"/> by <paramref name="time"/>.</summary>
    public AnimationFrameScheduler(TopLevel topLevel, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        this.topLevel = topLevel;
        pace = new FramePace(time);
        idleTimer = new IdleTimer(time, RunWaiting);
        foreach (var input in new RoutedEvent[]
        {
            InputElement.KeyDownEvent, InputElement.KeyUpEvent, InputElement.TextInputEvent, InputElement.PointerMovedEvent,
            InputElement.PointerPressedEvent, InputElement.PointerReleasedEvent, InputElement.PointerWheelChangedEvent,
        })
        {
            topLevel.AddHandler(input, new EventHandler<RoutedEventArgs>((_, _) => Wake()), RoutingStrategies.Tunnel, handledEventsToo: true);
        }

        foreach (var input in FramePace.InputToShow)
        {
            topLevel.AddHandler(input, new EventHandler<RoutedEventArgs>((_, _) => inputFirst = true), RoutingStrategies.Tunnel, handledEventsToo: true);
        }

        topLevel.LayoutUpdated += (_, _) => Wake();
    }

    /// <inheritdoc/>
    public void RequestFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (pace.IsActive)
        {
            topLevel.RequestAnimationFrame(_ => StepAfterInput(callback));
            return;
        }

        waiting = callback;
        idleTimer.Start();
    }

    /// <summary>Wakes posted to the UI thread so far: under a flood, about one a frame.</summary>
    internal int PostedWakes => Volatile.Read(ref postedWakes);

    private int postedWakes;

    /// <summary>News from the session: the frames go back to the rendering rate. Cheap when called for every line. Thread: any.</summary>
    public void WakeFromAnyThread()
    {
        // Under a flood every line calls this while a wake is already posted: a plain read then
        // answers, and only the first line after a step pays for the exchange and the post.
        if (Volatile.Read(ref wakePosted) == 0 && Interlocked.Exchange(ref wakePosted, 1) == 0)
        {
            Interlocked.Increment(ref postedWakes);
            Dispatcher.UIThread.Post(Wake, DispatcherPriority.Render);
        }
    }

    // Input, layout or news: the frames go back to the rendering rate, the one waiting for the timer first.
    private void Wake()
    {
        pace.NoteActivity();
        if (waiting is { } callback)
        {
            waiting = null;
            idleTimer.Stop();
            topLevel.RequestAnimationFrame(_ => Step(callback));
        }
    }

    // Runs a frame's step; news from here on is news to the step, so it posts a wake again.
    private void Step(Action callback)
    {
        Volatile.Write(ref wakePosted, 0);
        callback();
    }

    // The step of a busy frame, unless input came since the last one: then this frame draws the
    // input's effect alone and the step runs in the frame after.
    private void StepAfterInput(Action callback)
    {
        if (inputFirst)
        {
            inputFirst = false;
            topLevel.RequestAnimationFrame(_ => Step(callback));
            return;
        }

        Step(callback);
    }

    private void RunWaiting()
    {
        var callback = waiting;
        waiting = null;
        if (callback is not null)
        {
            Step(callback);
        }
    }
}

/// <summary>
/// The one-shot timer of the idle frames, on the app's clock. On the system's clock it is the
/// dispatcher's own timer, which the UI thread's event loop serves: a timer of the clock would wake
/// the runtime's timer thread and a pool thread before the UI thread, at each idle frame. A clock of
/// its own (a test's) runs the frames by its timers. UI thread.
/// </summary>
internal sealed class IdleTimer
{
    private readonly DispatcherTimer? dispatcherTimer;
    private readonly ITimer? clockTimer;

    /// <summary>Makes a stopped timer that runs <paramref name="due"/> on the UI thread <see cref="FramePace.IdleInterval"/> after each start.</summary>
    public IdleTimer(TimeProvider time, Action due)
    {
        if (ReferenceEquals(time, TimeProvider.System))
        {
            dispatcherTimer = new DispatcherTimer(DispatcherPriority.Render) { Interval = FramePace.IdleInterval };
            dispatcherTimer.Tick += (_, _) =>
            {
                dispatcherTimer.Stop();
                due();
            };
        }
        else
        {
            clockTimer = time.CreateTimer(_ => Dispatcher.UIThread.Post(due, DispatcherPriority.Render), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Starts the wait afresh.</summary>
    public void Start()
    {
        if (dispatcherTimer is not null)
        {
            dispatcherTimer.Stop();
            dispatcherTimer.Start();
        }
        else
        {
            clockTimer!.Change(FramePace.IdleInterval, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Stops the wait.</summary>
    public void Stop()
    {
        dispatcherTimer?.Stop();
        clockTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }
}

/// <summary>
/// Whether the window is busy: something happened in it (input, or a layout of what changed) within
/// the last <see cref="ActiveFor"/>. UI thread.
/// </summary>
internal sealed class FramePace(TimeProvider time)
{
    /// <summary>How long after the last activity frames keep the rendering rate.</summary>
    public static readonly TimeSpan ActiveFor = TimeSpan.FromSeconds(1);

    /// <summary>The time between idle frames: what they are for (the clock's due times, counted in seconds) can wait that long.</summary>
    public static readonly TimeSpan IdleInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The input whose effect the user waits to see (a key, its text, a press): its frame goes out
    /// first in a busy window, and the window is painted as soon as it has been handled.
    /// </summary>
    public static readonly IReadOnlyList<RoutedEvent> InputToShow = [InputElement.KeyDownEvent, InputElement.TextInputEvent, InputElement.PointerPressedEvent];

    private long lastActivity = time.GetTimestamp();

    /// <summary>Whether the last activity lies within <see cref="ActiveFor"/>.</summary>
    public bool IsActive => time.GetElapsedTime(lastActivity) < ActiveFor;

    /// <summary>Notes that something happened now.</summary>
    public void NoteActivity() => lastActivity = time.GetTimestamp();
}

/// <summary>Frames that run only when asked, for tests and benchmarks that step frame by frame. UI thread.</summary>
internal sealed class ManualFrameScheduler : IFrameScheduler
{
    private Action? pending;

    /// <summary>Whether a frame has been asked for.</summary>
    public bool HasPending => pending is not null;

    /// <inheritdoc/>
    public void RequestFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending += callback;
    }

    /// <summary>Runs the frame asked for, if any; returns whether one ran.</summary>
    public bool RunFrame()
    {
        var run = pending;
        pending = null;
        run?.Invoke();
        return run is not null;
    }
}
