namespace Wallmate.Engine.Tests.Support;

/// <summary>A shared, ordered list of what components did, to check the order of hooks across objects.</summary>
internal sealed class Recorder
{
    public List<string> Calls { get; } = [];

    public void Add(string call) => Calls.Add(call);
}

/// <summary>Records every lifecycle hook it receives, tagged with its name.</summary>
internal sealed class HookProbe : Component
{
    public Recorder Recorder { get; set; } = new();

    public string Tag { get; set; } = "probe";

    protected override void OnCreated() => Recorder.Add(Tag + ".created");

    protected override void OnEnabled() => Recorder.Add(Tag + ".enabled");

    protected override void OnDisabled() => Recorder.Add(Tag + ".disabled");

    protected override void OnFirstFrame() => Recorder.Add(Tag + ".first");

    protected override void OnFrame() => Recorder.Add(Tag + ".frame");

    protected override void OnLateFrame() => Recorder.Add(Tag + ".late");

    protected override void OnDestroyed() => Recorder.Add(Tag + ".destroyed");

    protected override void OnApplicationPaused(bool paused) => Recorder.Add(Tag + ".paused=" + paused);
}
