using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Runtime;
using Xunit;

namespace Vimbrel.Desktop.Tests.Runtime;

// Frames at the window's rendering rate while it is busy, from a slow timer while nothing happens,
// and back at once on input.
public sealed class FramePaceTests
{
    [AvaloniaFact]
    public void A_quiet_window_takes_its_frames_from_the_timer_and_a_key_brings_the_rendering_rate_back_at_once()
    {
        var time = new FakeTimeProvider();
        var window = new Window { Width = 200, Height = 100, Content = new TextBox() };
        window.Show();
        var frames = new AnimationFrameScheduler(window, time);
        int ran = 0;

        // Busy: the frame comes with the next rendering tick.
        frames.RequestFrame(() => ran++);
        Tick();
        Assert.Equal(1, ran);

        // Quiet for longer than the busy spell: no rendering tick runs it, the timer does.
        time.Advance(FramePace.ActiveFor + TimeSpan.FromMilliseconds(1));
        frames.RequestFrame(() => ran++);
        Tick();
        Assert.Equal(1, ran);
        time.Advance(FramePace.IdleInterval);
        Tick();
        Assert.Equal(2, ran);

        // Quiet again; a key goes down before the timer is due, and the frame runs with the next tick.
        time.Advance(FramePace.ActiveFor + TimeSpan.FromMilliseconds(1));
        frames.RequestFrame(() => ran++);
        window.KeyPress(Key.A, RawInputModifiers.None, PhysicalKey.A, "a");
        Tick();
        Assert.Equal(3, ran);
        window.Close();
    }

    [AvaloniaFact]
    public void In_a_busy_window_the_frame_after_a_key_draws_the_key_and_the_step_waits_for_the_frame_after()
    {
        var time = new FakeTimeProvider();
        var box = new TextBox();
        var window = new Window { Width = 200, Height = 100, Content = box };
        window.Show();
        box.Focus();
        var frames = new AnimationFrameScheduler(window, time);

        // Frames the window renders, each counted after the step's turn in it.
        int rendered = 0;
        int? stepInFrame = null;
        void Frames(Func<bool> done)
        {
            for (int i = 0; i < 10 && !done(); i++)
            {
                window.RequestAnimationFrame(_ => rendered++);
                Tick();
            }
        }

        window.KeyTextInput("a");
        frames.RequestFrame(() => stepInFrame = rendered);
        Frames(() => stepInFrame is not null);
        Assert.Equal("a", box.Text);
        Assert.Equal(1, stepInFrame);

        // No input since: the step runs in the next frame.
        int before = rendered;
        stepInFrame = null;
        frames.RequestFrame(() => stepInFrame = rendered);
        Frames(() => stepInFrame is not null);
        Assert.Equal(before, stepInFrame);
        window.Close();
    }

    [AvaloniaFact]
    public void News_from_another_thread_brings_a_waiting_frame_with_the_next_tick()
    {
        var time = new FakeTimeProvider();
        var window = new Window { Width = 200, Height = 100 };
        window.Show();
        var frames = new AnimationFrameScheduler(window, time);
        time.Advance(FramePace.ActiveFor + TimeSpan.FromMilliseconds(1));
        int ran = 0;
        frames.RequestFrame(() => ran++);
        Tick();
        Assert.Equal(0, ran);

        // As the session's reading thread calls it, many times for a flood.
        Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                frames.WakeFromAnyThread();
            }
        }).Wait();
        Tick();

        Assert.Equal(1, ran);
        window.Close();
    }

    // A flood wakes the frames for every line: one wake goes to the UI thread until the next step
    // has read the news, and news after that step wakes the frames again, in a quiet window too.
    [AvaloniaFact]
    public void A_flood_posts_one_wake_a_frame_and_news_after_a_step_wakes_the_next()
    {
        var time = new FakeTimeProvider();
        var text = new TextBlock();
        var window = new Window { Width = 200, Height = 100, Content = text };
        window.Show();
        var frames = new AnimationFrameScheduler(window, time);
        int ran = 0;
        bool draws = true;

        // Under the flood each step draws something, as a step with news does, so the next
        // rendering tick comes; once quiet, it draws nothing.
        void Step()
        {
            ran++;
            if (draws)
            {
                text.Text = ran.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            frames.RequestFrame(Step);
        }

        frames.RequestFrame(Step);
        Tick();
        Assert.True(ran > 0);

        // Lines while the UI thread runs its jobs between frames: the wake they posted has run,
        // yet no step has read them, so no line posts another. The headless renderer ticks on a
        // timer of its own as well, so on a slow machine a frame may come while the lines arrive:
        // each step it runs lets one more line post, and no more than that.
        int stepsBefore = ran;
        for (int i = 0; i < 100; i++)
        {
            Task.Run(frames.WakeFromAnyThread).Wait();
            Dispatcher.UIThread.RunJobs();
        }

        Assert.InRange(frames.PostedWakes, 1, 1 + ran - stepsBefore);
        int posted = frames.PostedWakes;
        int before = ran;
        Tick();
        Assert.True(ran > before);
        Task.Run(frames.WakeFromAnyThread).Wait();
        Assert.Equal(posted + 1, frames.PostedWakes);

        // Quiet since: the frames wait for the timer; the steps that ran took the news, so the next
        // line posts a wake (which brings the waiting frame at once, as the test above shows).
        draws = false;
        Tick();
        time.Advance(FramePace.ActiveFor + TimeSpan.FromMilliseconds(1));
        Tick();
        Tick();
        int quiet = ran;
        Tick();
        Assert.Equal(quiet, ran);
        Task.Run(frames.WakeFromAnyThread).Wait();
        Assert.Equal(posted + 2, frames.PostedWakes);
        window.Close();
    }

    [Fact]
    public void The_window_is_busy_for_a_while_after_each_activity()
    {
        var time = new FakeTimeProvider();
        var pace = new FramePace(time);
        Assert.True(pace.IsActive);

        time.Advance(FramePace.ActiveFor - TimeSpan.FromMilliseconds(1));
        Assert.True(pace.IsActive);
        time.Advance(TimeSpan.FromMilliseconds(2));
        Assert.False(pace.IsActive);

        pace.NoteActivity();
        Assert.True(pace.IsActive);
    }

    private static void Tick()
    {
        Dispatcher.UIThread.RunJobs();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
    }
}
