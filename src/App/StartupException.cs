namespace Wallmate.App;

/// <summary>A fault at start that ends the run with exit code 1; its message is the one line the user sees.</summary>
internal sealed class StartupException(string message) : Exception(message);
