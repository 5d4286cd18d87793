/*
 * Checks that hiding the window stops presenting and pauses the application, and that showing it
 * again resumes both. The test steps the engine through visible, hidden and visible phases and
 * compares the count of presented frames, while a probe component notes the pause callbacks. It
 * runs with RunInBackground off and on, as the setting must make no difference here.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class HiddenWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_window_draws_and_presents_nothing_and_pauses_the_application_until_it_is_back_even_running_in_the_background(bool runInBackground)
    {
        using var engine = new TestEngine(64, 64);
        engine.Runtime.App.RunInBackground = runInBackground;
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        PauseProbe probe = new SceneObject(engine.Runtime, "probe").AddComponent<PauseProbe>();
        engine.Step(2);
        int presented = engine.Backend.Recorded.FramesPresented;

        engine.Backend.HeadlessWindow.IsHidden = true;
        engine.Step(5);
        Assert.Equal(presented, engine.Backend.Recorded.FramesPresented);
        // Five hidden steps bring a single callback: it reports the change of state, not each
        // frame.
        Assert.Equal([true], probe.Seen);
        Assert.Equal(0, probe.FramesWhileHidden);

        engine.Backend.HeadlessWindow.IsHidden = false;
        engine.Step();
        Assert.Equal(presented + 1, engine.Backend.Recorded.FramesPresented);
        Assert.Equal([true, false], probe.Seen);
    }

    private sealed class PauseProbe : Component
    {
        public List<bool> Seen { get; } = [];

        public int FramesWhileHidden { get; private set; }

        protected override void OnApplicationPaused(bool paused) => Seen.Add(paused);

        /// <summary>
        /// Counts only frames that reach the component while the runtime is paused, so zero shows
        /// that components get no frame in that time.
        /// </summary>
        protected override void OnFrame()
        {
            if (Runtime.IsPaused)
            {
                FramesWhileHidden++;
            }
        }
    }
}
