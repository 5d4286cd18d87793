namespace Wallmate.Tools.BundleBuilder;

/// <summary>The platform folder names a build can be made for; the manifest bundle carries the name.</summary>
public static class Platforms
{
    public static IReadOnlyList<string> All { get; } = ["Android", "iOS", "Windows", "OSX", "Linux"];

    /// <summary>The desktop this runs on: "Windows", "OSX" or "Linux".</summary>
    public static string Current =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>The name as the table writes it, for a name in any case; null for an unknown one.</summary>
    public static string? Canonical(string name) =>
        All.FirstOrDefault(p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase));
}
