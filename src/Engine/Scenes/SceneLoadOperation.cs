namespace Wallmate.Engine.Scenes;

/// <summary>An asynchronous scene load in single mode; completes on the main thread at the end of a frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    internal int Stage { get; set; }
}
