using Raylib_cs;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The windowed back end: a resizable raylib window drawn with OpenGL, raylib's audio device (or silence
/// where there is none), keyboard and mouse input, and the wall clock. raylib keeps one window per process
/// in global state, so only one of these may be alive at a time; it must be made, used and disposed on the
/// engine's main thread.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static int alive;

    private readonly RaylibWindow window;
    private readonly RaylibGraphics graphics;
    private readonly RaylibInput input;
    private readonly RaylibAudio audio;
    private bool disposed;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be made (no display).</summary>
    public RaylibBackend(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(title);
        if (Interlocked.CompareExchange(ref alive, 1, 0) != 0)
        {
            throw new InvalidOperationException("a raylib window is already open in this process; dispose it first");
        }

        if (DisplayProbe.Problem() is { } problem)
        {
            Volatile.Write(ref alive, 0);
            throw new InvalidOperationException($"could not open a window ({problem}); run under xvfb-run or use the headless back end");
        }

        try
        {
            // raylib logs every texture and shader at info level; only trouble is worth the console.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);

            // Always-run: otherwise raylib blocks inside its event poll while minimised, and the engine
            // would stop serving the host and its timers instead of pausing on its own terms.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
            {
                throw new InvalidOperationException(
                    "could not open a window (is there a display? DISPLAY=" +
                    (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") +
                    "); run under xvfb-run or use the headless back end");
            }

            // Escape is an ordinary key here, not raylib's quit key; the engine's clock paces frames.
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(0);
            window = new RaylibWindow();
            graphics = new RaylibGraphics(window);
            input = new RaylibInput(window);
            window.AttachX11(X11Session.TryOpen());

            // Where the display can wake the loop for input, it sleeps to the next frame; elsewhere it naps and polls.
            // The poll is made a delegate once: a method group in the sleep would make a new one every frame.
            Action poll = Poll;
            Clock = window.WakesForInput
                ? new RealTimeClock(sleep: time => window.SleepUntilNews(time, poll), wake: window.Wake)
                : new RealTimeClock(PollWhileWaiting);
            // The window system opens the window at the size asked for; it is brought within the monitor's work
            // area, title bar included, now and once more when the window manager has framed it.
            window.FitOnceFramed(width, height);

            // Last, so that nothing after it can fail and leave the device open.
            audio = new RaylibAudio();
        }
        catch
        {
            if (RL.IsWindowReady())
            {
                RL.CloseWindow();
            }

            Volatile.Write(ref alive, 0);
            throw;
        }
    }

    public string Name => "raylib";

    public IWindow Window => window;

    public RaylibWindow RaylibWindow => window;

    public IDesktopPort Desktop => window;

    public IGraphicsDevice Graphics => graphics;

    public RaylibGraphics RaylibGraphics => graphics;

    public IAudioDevice Audio => audio;

    public RaylibAudio RaylibAudio => audio;

    public IInputSource Input => input;

    /// <summary>The wall clock; while it waits for the next frame a visible window keeps being polled, so input between frames is seen.</summary>
    public IFrameClock Clock { get; }

    public bool DrawsPixels => true;

    /// <summary>
    /// raylib polls the window system at the end of every presented frame, and the clock polls it while it
    /// waits; whatever a poll saw is collected right after it. Only a frame that was not presented (the engine
    /// skips drawing while the window is hidden) leaves events unpolled since, and without a poll here a
    /// minimised window would never be seen coming back.
    /// </summary>
    public void PollEvents()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        window.FrameBegins();
        if (!graphics.PresentedSinceLastPoll)
        {
            Poll();
        }

        graphics.PresentedSinceLastPoll = false;
    }

    // A hidden window takes no input, and the frame's own poll sees it come back: the clock may then sleep
    // in one go (woken by the display when the window is mapped again) instead of waking every few milliseconds.
    private bool PollWhileWaiting()
    {
        if (disposed || window.IsHidden)
        {
            return false;
        }

        Poll();
        return true;
    }

    private void Poll()
    {
        RL.PollInputEvents();
        window.AfterPoll();
    }

    /// <summary>Closes the audio device (if one was opened) and the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        audio.Dispose();
        graphics.Dispose();
        window.DetachX11();
        RL.CloseWindow();
        Volatile.Write(ref alive, 0);
    }
}
