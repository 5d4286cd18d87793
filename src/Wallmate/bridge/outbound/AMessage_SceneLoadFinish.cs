/// <summary>Tells the host which scene is active now that its content is ready.</summary>
public sealed class AMessage_SceneLoadFinish : AMessageBase
{
    public string? sceneName;

    public override void Send()
    {
        msgID = (int)AMessageID.SceneLoadFinish_U2A;
        sceneName = EngineRuntime.Current.Scenes.ActiveSceneName;
        base.Send();
    }
}
