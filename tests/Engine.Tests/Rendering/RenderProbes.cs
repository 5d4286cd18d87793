using Wallmate.Engine.Headless;

namespace Wallmate.Engine.Tests.Rendering;

/// <summary>Image filters that note when they ran and with which textures, and copy (or fail).</summary>
internal sealed class RecordingFilter : Component
{
    public static readonly List<(string Name, RenderTexture Source, RenderTexture Destination)> Calls = [];

    public string Name { get; set; } = "filter";

    public bool Fails { get; set; }

    /// <summary>Says it would leave the picture as it is.</summary>
    public bool Idle { get; set; }

    protected override bool FiltersImage => !Idle;

    protected override void OnImageFilter(RenderTexture source, RenderTexture destination)
    {
        Calls.Add((Name, source, destination));
        if (Fails)
        {
            throw new InvalidOperationException("filter failed");
        }

        Engine.Rendering.Graphics.Blit(source, destination);
    }
}

/// <summary>The recorded frame of a headless engine, by kind and target.</summary>
internal static class Recorded
{
    public static IEnumerable<DrawCommand> Of(HeadlessBackend backend, DrawCommandKind kind) =>
        backend.Recorded.LastFrame.Where(c => c.Kind == kind);

    /// <summary>The targets cleared, in order, with the colours they were cleared to.</summary>
    public static List<(RenderTexture? Target, Imaging.Color32 Color)> Clears(HeadlessBackend backend) =>
        [.. Of(backend, DrawCommandKind.Clear).Select(c => (c.Target, c.Color))];
}
