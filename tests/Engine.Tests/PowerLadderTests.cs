/*
 * Checks how the runtime slows down or pauses as its window goes from focused to background to
 * hidden, and how the host's ActivityLimit and StayAwake change that. Tests step the runtime by
 * hand over a headless backend whose ScriptedClock never sleeps: it returns a chosen elapsed time
 * and records the rate asked for. A Timer component counts the frames, time and pause calls that
 * reach the scene. A change of the window's activity is seen only during a step, and the rate
 * follows on the step after, so the number of steps matters.
 */
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;

namespace Wallmate.Engine.Tests;

public sealed class PowerLadderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-ladder-").FullName;
    private readonly ScriptedClock clock = new();
    private readonly HeadlessBackend backend;
    private readonly EngineRuntime runtime;

    public PowerLadderTests()
    {
        backend = new HeadlessBackend(64, 64, clock);
        runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder) });
        // The full rate that the expected values below build on: 30 a second, or 1/30 s a frame.
        runtime.App.TargetFrameRate = 30;
    }

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The background rate only ever lowers the pace: 10 gives 10, 0 sets no limit of its own and
    /// leaves 30, and 60 is held to the target of 30.
    /// </summary>
    [Theory]
    [InlineData(WindowActivity.Focused, 10, 30)]
    [InlineData(WindowActivity.Background, 10, 10)]
    [InlineData(WindowActivity.Background, 0, 30)]
    [InlineData(WindowActivity.Background, 60, 30)]
    [InlineData(WindowActivity.Hidden, 10, AppInfo.HiddenWakeRate)]
    public void Each_rung_paces_the_loop_at_its_own_rate(WindowActivity rung, int backgroundRate, int expected)
    {
        runtime.App.BackgroundFrameRate = backgroundRate;
        runtime.App.RunInBackground = true;
        runtime.Step(2);
        backend.HeadlessWindow.Activity = rung;

        // The frame that first sees the rung still runs at the old rate; the ones after it at the new one.
        runtime.Step(3);

        // One entry for each of the five steps. The third is still 30 because the clock is asked
        // before that frame looks at the window.
        Assert.Equal([30, 30, 30, expected, expected], clock.Asked);
        Assert.Equal(rung, runtime.Activity);
    }

    [Fact]
    public void The_background_rung_still_moves_and_draws_and_is_no_pause()
    {
        Timer timer = new SceneObject(runtime, "timer").AddComponent<Timer>();
        runtime.Step();
        backend.HeadlessWindow.Activity = WindowActivity.Background;
        int presented = backend.Recorded.FramesPresented;

        runtime.Step(3);

        Assert.Equal(presented + 3, backend.Recorded.FramesPresented);
        Assert.Empty(timer.Pauses);
        // One frame before the change and three after it.
        Assert.Equal(4, timer.Frames);
    }

    [Fact]
    public void Coming_back_from_out_of_sight_moves_one_frame_on_from_where_it_was_with_no_jump()
    {
        Timer timer = new SceneObject(runtime, "timer").AddComponent<Timer>();
        clock.Step = 1.0 / 30;
        runtime.Step(3);
        float timeBefore = runtime.Time.Time;
        double wallBefore = runtime.Time.RealtimeSinceStartup;

        backend.HeadlessWindow.IsHidden = true;
        clock.Step = 0.25;
        runtime.Step(8);
        Assert.Equal(timeBefore, runtime.Time.Time);
        Assert.Equal(0f, runtime.Time.DeltaTime);
        // Real time keeps running while hidden: 8 waits of 0.25 s make 2 seconds, though scene
        // time has stood still.
        Assert.Equal(2.0, runtime.Time.RealtimeSinceStartup - wallBefore, 6);

        backend.HeadlessWindow.IsHidden = false;
        runtime.Step();

        // The clock still answers 0.25 s here, yet the first frame back is given one frame at the
        // target rate, so time spent hidden never reaches the scene.
        Assert.Equal(1f / 30, runtime.Time.DeltaTime, 6);
        Assert.Equal(4, timer.Frames);
        Assert.Equal(4f / 30, timer.Elapsed, 5);
        Assert.Equal([true, false], timer.Pauses);

        // Then it paces as before.
        clock.Step = 1.0 / 30;
        runtime.Step();
        Assert.Equal(5f / 30, timer.Elapsed, 5);
    }

    /// <summary>
    /// Activity falls from Focused through Background to Hidden, and the lower of the two values
    /// wins whichever side it comes from. Only Hidden pauses.
    /// </summary>
    [Theory]
    [InlineData(WindowActivity.Focused, WindowActivity.Background, WindowActivity.Background, 10)]
    [InlineData(WindowActivity.Background, WindowActivity.Focused, WindowActivity.Background, 10)]
    [InlineData(WindowActivity.Background, WindowActivity.Hidden, WindowActivity.Hidden, AppInfo.HiddenWakeRate)]
    [InlineData(WindowActivity.Hidden, WindowActivity.Background, WindowActivity.Hidden, AppInfo.HiddenWakeRate)]
    [InlineData(WindowActivity.Focused, WindowActivity.Focused, WindowActivity.Focused, 30)]
    public void The_host_s_limit_and_the_window_s_own_rung_give_the_less_active_of_the_two(WindowActivity own, WindowActivity limit, WindowActivity expected, int rate)
    {
        runtime.App.BackgroundFrameRate = 10;
        runtime.Step();
        backend.HeadlessWindow.Activity = own;
        runtime.ActivityLimit = limit;

        // Two steps are needed: the first notices the window's new activity, the second is the
        // first to ask for the new rate.
        runtime.Step(2);

        Assert.Equal(expected, runtime.Activity);
        Assert.Equal(expected == WindowActivity.Hidden, runtime.IsPaused);
        Assert.Equal(rate, clock.Asked[^1]);
    }

    [Fact]
    public void Held_by_the_host_s_limit_nothing_moves_or_is_drawn_and_lifting_it_shows_the_next_frame_with_no_jump()
    {
        Timer timer = new SceneObject(runtime, "timer").AddComponent<Timer>();
        runtime.Step(3);
        int presented = backend.Recorded.FramesPresented;
        float timeBefore = runtime.Time.Time;

        runtime.ActivityLimit = WindowActivity.Hidden;
        // Setting a new limit wakes the clock at once, before any step, so a loop in a long wait
        // need not sit it out.
        Assert.Equal(1, clock.Wakes);
        // Each held step now reports an hour. The five hours must leave no trace in the delta
        // after the limit is lifted.
        clock.Step = 3600;
        runtime.Step(5);
        Assert.Equal(presented, backend.Recorded.FramesPresented);
        Assert.Equal(timeBefore, runtime.Time.Time);
        Assert.True(backend.Audio.Suspended);

        runtime.ActivityLimit = WindowActivity.Focused;
        Assert.Equal(2, clock.Wakes);
        runtime.Step();

        Assert.Equal(presented + 1, backend.Recorded.FramesPresented);
        Assert.Equal(1f / 30, runtime.Time.DeltaTime, 6);
        Assert.Equal([true, false], timer.Pauses);
        Assert.False(backend.Audio.Suspended);

        // Setting the same limit again wakes nothing.
        runtime.ActivityLimit = WindowActivity.Focused;
        Assert.Equal(2, clock.Wakes);
    }

    /// <summary>
    /// StayAwake raises a hidden window to the background rung but no higher, and leaves a focused
    /// one alone. A limit of Hidden set by the host outranks it, so the last case stays paused.
    /// </summary>
    [Theory]
    [InlineData(WindowActivity.Hidden, WindowActivity.Focused, WindowActivity.Background, false)]
    [InlineData(WindowActivity.Hidden, WindowActivity.Background, WindowActivity.Background, false)]
    [InlineData(WindowActivity.Focused, WindowActivity.Focused, WindowActivity.Focused, false)]
    [InlineData(WindowActivity.Hidden, WindowActivity.Hidden, WindowActivity.Hidden, true)]
    public void Staying_awake_runs_a_window_out_of_sight_on_the_background_rung_but_the_host_s_hold_still_holds(WindowActivity own, WindowActivity limit, WindowActivity expected, bool paused)
    {
        Timer timer = new SceneObject(runtime, "timer").AddComponent<Timer>();
        runtime.Step();
        backend.HeadlessWindow.Activity = own;
        runtime.ActivityLimit = limit;
        // Taken after the limit is set, because that may wake the clock too and only the wake from
        // StayAwake is to be counted.
        int wakes = clock.Wakes;
        runtime.StayAwake = true;
        Assert.Equal(wakes + 1, clock.Wakes);
        int presented = backend.Recorded.FramesPresented;

        runtime.Step(3);

        Assert.Equal((expected, paused), (runtime.Activity, runtime.IsPaused));
        Assert.Equal(paused ? presented : presented + 3, backend.Recorded.FramesPresented);
        Assert.Equal(paused, backend.Audio.Suspended);
        // The step before the change gave one frame, and three more follow unless the runtime is
        // held.
        Assert.Equal(paused ? 1 : 4, timer.Frames);

        // Awake no longer, a window out of sight pauses again.
        runtime.StayAwake = false;
        runtime.Step();
        Assert.Equal(own == WindowActivity.Hidden || limit == WindowActivity.Hidden, runtime.IsPaused);
    }

    /// <summary>Answers each wait with a set step and keeps the rates it was asked for.</summary>
    private sealed class ScriptedClock : IFrameClock
    {
        /// <summary>
        /// Seconds reported as elapsed for each wait, whatever rate was asked for.
        /// </summary>
        public double Step { get; set; } = 1.0 / 30;

        public List<int> Asked { get; } = [];

        public double WaitForNextFrame(int targetFrameRate)
        {
            Asked.Add(targetFrameRate);
            return Step;
        }

        public int Wakes { get; private set; }

        /// <summary>
        /// Nothing really waits here, so a wake is only counted.
        /// </summary>
        public void Wake() => Wakes++;
    }

    private sealed class Timer : Component
    {
        public int Frames { get; private set; }

        public float Elapsed { get; private set; }

        /// <summary>
        /// Kept in order, so [true, false] proves one pause and one resume with no repeats.
        /// </summary>
        public List<bool> Pauses { get; } = [];

        protected override void OnFrame()
        {
            Frames++;
            // Sums the deltas the scene was given, so a jump in any one frame shows in the total.
            Elapsed += Runtime.Time.DeltaTime;
        }

        protected override void OnApplicationPaused(bool paused) => Pauses.Add(paused);
    }
}
