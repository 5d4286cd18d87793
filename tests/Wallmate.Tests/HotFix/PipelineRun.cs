namespace Wallmate.Tests.HotFix;

/// <summary>What one pipeline run reported through its callbacks.</summary>
internal sealed class PipelineRun
{
    public List<float> Progress { get; } = [];

    public List<string> Counts { get; } = [];

    public int Finished { get; set; }

    public UpdateHotFix Pipeline { get; set; } = null!;
}
