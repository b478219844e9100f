using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>
/// Drives the components of an in-memory screen as the UI runtime does: every component's start
/// once, then frames, each with one clock value and one key state, updating the components in
/// layout order.
/// </summary>
public sealed class FrameRunner(MemoryScreen screen, ManualClock clock, ScriptedKeyboard keys)
{
    private bool started;

    public int FrameCount { get; private set; }

    public void StartAll()
    {
        if (started)
        {
            throw new InvalidOperationException("The components have started already.");
        }

        started = true;
        foreach (Behaviour component in Components())
        {
            component.Start();
        }
    }

    /// <summary>Runs one frame at clock value <paramref name="time"/> (seconds since start).</summary>
    public void Frame(float time)
    {
        if (!started)
        {
            StartAll();
        }

        if (time < clock.Time)
        {
            throw new ArgumentOutOfRangeException(nameof(time), "The clock never runs backwards.");
        }

        clock.Time = time;
        keys.BeginFrame();
        FrameCount++;
        foreach (Behaviour component in Components())
        {
            component.Update();
        }
    }

    /// <summary>Runs one frame a little after the last one.</summary>
    public void NextFrame() => Frame(clock.Time + (1f / 60f));

    public void QuitApplication()
    {
        foreach (Behaviour component in Components())
        {
            component.OnApplicationQuit();
        }
    }

    private List<Behaviour> Components()
    {
        List<Behaviour> found = [];
        foreach (MemoryObject root in screen.Roots)
        {
            Collect(root, found);
        }

        return found;
    }

    private static void Collect(MemoryObject screenObject, List<Behaviour> found)
    {
        found.AddRange(screenObject.Components.OfType<Behaviour>());
        foreach (MemoryObject child in screenObject.Children.Cast<MemoryObject>())
        {
            Collect(child, found);
        }
    }
}
