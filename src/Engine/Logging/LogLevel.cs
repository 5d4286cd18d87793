namespace Wallmate.Engine.Logging;

public enum LogLevel
{
    Debug,
    Info,

    /// <summary>Something the user may want to know is off (a device missing, a feature unavailable); the run goes on as it should.</summary>
    Warning,
    Error,
}
