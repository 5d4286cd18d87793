/*
 * Ranks severities from low to high, an order Log relies on when it drops entries below its
 * minimum.
 */
namespace Wallmate.Engine.Logging;

public enum LogLevel
{
    Debug,
    Info,
    Error,
}
