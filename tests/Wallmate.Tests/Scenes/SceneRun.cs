using Wallmate.Tests.Support;

namespace Wallmate.Tests.Scenes;

/// <summary>A scene of the program loaded straight away (no boot, no loading view) with the shipped assets.</summary>
internal static class SceneRun
{
    public static SceneSide Load(string scene, double? frameStep = null, TimeProvider? calendar = null, bool debugKeys = false)
    {
        var side = new SceneSide(app: SceneSide.WithShippedAssets, frameStep: frameStep, calendar: calendar);
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        WallmateScenes.Register(side.Runtime, debugKeys);
        side.Runtime.Scenes.Load(scene);
        return side;
    }

    /// <summary>The message ids of the texts sent, in order.</summary>
    public static List<int> Ids(IEnumerable<string> sent) =>
        [.. sent.Select(t => System.Text.Json.JsonDocument.Parse(t).RootElement.GetProperty("msgID").GetInt32())];
}
