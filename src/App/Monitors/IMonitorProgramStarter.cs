namespace Wallmate.App.Monitors;

/// <summary>Starts the program that draws one monitor's wallpaper; the real one starts this executable again, a test's stands in.</summary>
internal interface IMonitorProgramStarter
{
    /// <summary>
    /// Starts the program with <paramref name="arguments"/> and the state it shares with this one. <paramref name="exited"/>
    /// is called (on any thread) when it ends, however it ends. Throws <see cref="IOException"/>,
    /// <see cref="InvalidOperationException"/> or <see cref="System.ComponentModel.Win32Exception"/> when it cannot start.
    /// </summary>
    IMonitorProgram Start(IReadOnlyList<string> arguments, MonitorLink shared, Action exited);
}

/// <summary>One monitor's program, running or ended.</summary>
internal interface IMonitorProgram : IDisposable
{
    int Id { get; }

    bool HasExited { get; }

    /// <summary>How it ended; read only once <see cref="HasExited"/>.</summary>
    int ExitCode { get; }

    /// <summary>Asks it to stop politely and waits a few seconds, then ends it; nothing when it has ended already.</summary>
    void Stop();
}
