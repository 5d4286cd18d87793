namespace Wallmate.Engine.Interop;

/// <summary>A host class, method or object that the scene side asked for is not there.</summary>
public sealed class HostInteropException : Exception
{
    public HostInteropException(string message)
        : base(message)
    {
    }

    public HostInteropException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
