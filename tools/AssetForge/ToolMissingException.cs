namespace Wallmate.Tools.AssetForge;

/// <summary>A system program the generator hands work to is not installed; the message says how to get it.</summary>
internal sealed class ToolMissingException(string message, Exception? inner = null) : Exception(message, inner);
