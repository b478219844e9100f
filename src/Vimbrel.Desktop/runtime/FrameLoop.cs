using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Drives the screen's behaviours: all of them start before the first frame, then every frame fixes
/// the clock and the keys and calls each one's per-frame step, and at the end each one hears that the
/// application quits. A behaviour that throws is logged and the others, and later frames, go on. UI thread.
/// </summary>
internal sealed class FrameLoop
{
    private readonly IReadOnlyList<Behaviour> behaviours;
    private readonly IFrameScheduler frames;
    private readonly FrameClock clock;
    private readonly KeyboardState keys;
    private readonly IPlatformLog log;
    private readonly Dictionary<Behaviour, string> lastFault = [];
    private bool started;
    private bool stopped;

    /// <summary>Makes a loop over <paramref name="behaviours"/>.</summary>
    public FrameLoop(IReadOnlyList<Behaviour> behaviours, IFrameScheduler frames, FrameClock clock, KeyboardState keys, IPlatformLog log)
    {
        this.behaviours = behaviours;
        this.frames = frames;
        this.clock = clock;
        this.keys = keys;
        this.log = log;
    }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Starts every behaviour and asks for the first frame; later calls do nothing.</summary>
    public void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        foreach (var behaviour in behaviours)
        {
            Guard(behaviour, static b => b.Start());
        }

        frames.RequestFrame(RunFrame);
    }

    /// <summary>Stops the frames and tells every behaviour that the application quits; once.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        if (!started)
        {
            return;
        }

        foreach (var behaviour in behaviours)
        {
            Guard(behaviour, static b => b.OnApplicationQuit());
        }
    }

    /// <summary>One frame: the clock and keys first, then each behaviour's step, then the next frame is asked for.</summary>
    internal void RunFrame()
    {
        if (stopped)
        {
            return;
        }

        clock.BeginFrame();
        keys.BeginFrame();
        FrameCount++;
        foreach (var behaviour in behaviours)
        {
            Guard(behaviour, static b => b.Update());
            if (stopped)
            {
                return;
            }
        }

        frames.RequestFrame(RunFrame);
    }

    private void Guard(Behaviour behaviour, Action<Behaviour> step)
    {
        try
        {
            step(behaviour);
        }
#pragma warning disable CA1031 // One faulty component must not stop the screen; the fault goes to the log.
        catch (Exception e)
#pragma warning restore CA1031
        {
            // A step that fails every frame would flood the log; each new fault is written once.
            var fault = $"{behaviour.GetType().Name}: {e.GetType().Name}: {e.Message}";
            if (!lastFault.TryGetValue(behaviour, out var last) || last != fault)
            {
                lastFault[behaviour] = fault;
                log.Write(fault);
            }
        }
    }
}
