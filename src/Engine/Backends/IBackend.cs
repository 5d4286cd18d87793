using Wallmate.Engine.Input;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Everything platform-specific the engine needs: a window, a graphics device, an audio device, input and a clock.
/// Chosen at start; the engine and the system above it never know which one runs.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IWindow Window { get; }

    /// <summary>The desktop around the window (see <see cref="IDesktopPort"/>); null where there is none to speak of.</summary>
    IDesktopPort? Desktop => null;

    IGraphicsDevice Graphics { get; }

    /// <summary>Where audio sources play; it works (keeping state in frame time) even where nothing can be heard.</summary>
    IAudioDevice Audio { get; }

    IInputSource Input { get; }

    IFrameClock Clock { get; }

    /// <summary>Whether frames produce real pixels (a window) or nothing (headless).</summary>
    bool DrawsPixels { get; }

    /// <summary>Called once per frame before input is polled, to pump the platform's events.</summary>
    void PollEvents();
}
