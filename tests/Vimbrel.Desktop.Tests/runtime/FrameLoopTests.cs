/*
 * Drives FrameLoop by hand, with a fake time source and a manual frame scheduler, so time and
 * frames advance when the test says so. Rig wires two Probe behaviours, "a" then "b", to one loop
 * and one clock. The probes append their calls to a shared list, whose order and time stamps the
 * tests compare, while exceptions show up in the recording log.
 */
using Avalonia.Headless.XUnit;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Runtime;

public sealed class FrameLoopTests
{
    [AvaloniaFact]
    public void Every_behaviour_starts_before_the_first_frame_and_each_frame_sees_one_clock_value()
    {
        var rig = new Rig();
        rig.Loop.Start();
        Assert.Equal(["a.Start", "b.Start"], rig.Calls);

        // The clock starts at zero, so the first frame reads 2.5 and, one second later, the second
        // reads 3.5; both probes must report the same value within a frame.
        rig.Time.Advance(TimeSpan.FromSeconds(2.5));
        rig.Frames.RunFrame();
        rig.Time.Advance(TimeSpan.FromSeconds(1));
        rig.Frames.RunFrame();

        Assert.Equal(["a.Start", "b.Start", "a.Update@2.5", "b.Update@2.5", "a.Update@3.5", "b.Update@3.5"], rig.Calls);
    }

    [AvaloniaFact]
    public void Stopping_tells_every_behaviour_once_and_ends_the_frames()
    {
        var rig = new Rig();
        rig.Loop.Start();
        rig.Frames.RunFrame();
        rig.Loop.Stop();
        rig.Loop.Stop();

        // Two probes with one Quit apiece make 2; a second Stop that told them again would make 4.
        Assert.Equal(2, rig.Calls.Count(c => c.EndsWith(".Quit", StringComparison.Ordinal)));
        // This frame comes after the stop, so the count stays at 1 from the frame before it and no
        // further frame is requested.
        rig.Frames.RunFrame();
        Assert.False(rig.Frames.HasPending);
        Assert.Equal(1, rig.Loop.FrameCount);
    }

    [AvaloniaFact]
    public void A_behaviour_that_throws_is_logged_once_and_the_others_and_later_frames_go_on()
    {
        var rig = new Rig(failing: "a");
        rig.Loop.Start();
        rig.Frames.RunFrame();
        rig.Frames.RunFrame();

        // Probe "a" throws in both frames, yet "b" is updated twice and the log holds a single
        // line.
        Assert.Equal(2, rig.Calls.Count(c => c.StartsWith("b.Update", StringComparison.Ordinal)));
        Assert.Equal(["Probe: InvalidOperationException: a broke"], rig.Log.Lines);
        Assert.True(rig.Frames.HasPending);
    }

    private sealed class Rig
    {
        /// <summary>
        /// The property initialisers run before this body, so Time, Frames, Log and Calls already
        /// exist here.
        /// </summary>
        public Rig(string? failing = null)
        {
            var clock = new FrameClock(Time);
            var platform = new TestPlatform { Clock = clock };
            Behaviour[] behaviours = [new Probe(platform, "a", Calls, failing == "a"), new Probe(platform, "b", Calls, false)];
            Loop = new FrameLoop(behaviours, Frames, clock, new KeyboardState(), Log);
        }

        public FakeTimeProvider Time { get; } = new();

        public ManualFrameScheduler Frames { get; } = new();

        public RecordingLog Log { get; } = new();

        public List<string> Calls { get; } = [];

        public FrameLoop Loop { get; }
    }

    private sealed class Probe(IPlatform platform, string name, List<string> calls, bool fails) : Behaviour(platform)
    {
        public override void Start() => calls.Add(name + ".Start");

        public override void Update()
        {
            if (fails)
            {
                // Throwing before the call is recorded means a failing probe leaves no Update
                // entry in the list.
                throw new InvalidOperationException(name + " broke");
            }

            // The invariant culture keeps the decimal point, so 2.5 doesn't become "2,5" on some
            // machines.
            calls.Add(FormattableString.Invariant($"{name}.Update@{Platform.Clock.Time}"));
        }

        public override void OnApplicationQuit() => calls.Add(name + ".Quit");
    }
}
