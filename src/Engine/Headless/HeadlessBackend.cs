using Wallmate.Engine.Backends;
using Wallmate.Engine.Input;

namespace Wallmate.Engine.Headless;

/// <summary>
/// No window, no pixels and no sound: frames run on a fixed step (tests) or the real clock (the command line),
/// and input comes from <see cref="InputInjector"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessWindow window;
    private readonly HeadlessGraphics graphics;
    private readonly HeadlessAudio audio = new();
    private readonly bool offersDesktop;

    /// <param name="width">The window's width.</param>
    /// <param name="height">The window's height.</param>
    /// <param name="clock">The frame clock; a fixed step of a sixtieth of a second by default.</param>
    /// <param name="desktop">Whether the window is offered as a scripted desktop (<see cref="Desktop"/>); without one the program runs as on a machine with no desktop.</param>
    public HeadlessBackend(int width = 1080, int height = 1920, IFrameClock? clock = null, bool desktop = false)
    {
        offersDesktop = desktop;
        window = new HeadlessWindow(width, height);
        graphics = new HeadlessGraphics(window);
        Clock = clock ?? new FixedStepClock(1.0 / 60);
    }

    public string Name => "headless";

    public IWindow Window => window;

    public HeadlessWindow HeadlessWindow => window;

    public IDesktopPort? Desktop => offersDesktop ? window : null;

    public IGraphicsDevice Graphics => graphics;

    public HeadlessGraphics Recorded => graphics;

    public IAudioDevice Audio => audio;

    /// <summary>What the audio sources play, for tests to check.</summary>
    public HeadlessAudio HeadlessAudio => audio;

    public IInputSource Input => InputInjector;

    public HeadlessInput InputInjector { get; } = new();

    public IFrameClock Clock { get; }

    public bool DrawsPixels => false;

    public void PollEvents() => window.Poll();

    public void Dispose()
    {
    }
}
