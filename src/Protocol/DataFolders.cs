namespace Wallmate.Protocol;

/// <summary>The folders inside the program's data folder that more than one part of the program names.</summary>
public static class DataFolders
{
    /// <summary>The host's own files: its settings, the link token, the single-instance socket, the monitors' programs.</summary>
    public const string Host = "host";

    /// <summary>The bundles, both the ones copied out of the built-in data and the downloaded ones.</summary>
    public const string Bundles = "ServerExtensionData";
}
