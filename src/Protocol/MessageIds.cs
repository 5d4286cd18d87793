namespace Wallmate.Protocol;

/// <summary>
/// The message ids of the host protocol, the one table both sides take them from: the scene side's
/// <c>AMessageID</c> is made of these numbers, and the host writes and reads them. The numbers never change.
/// </summary>
public static class MessageIds
{
    // Host to scene.
    public const int PlayMotion = 1000;
    public const int ModifyBackground = 1001;
    public const int ModifyVolume = 1002;
    public const int ChangePower = 1005;
    public const int ScaleCamera = 1006;

    /// <summary>Both ways: the host asks for a screenshot and the scene side answers with the same id once the picture is written.</summary>
    public const int Screenshot = 1007;
    public const int Mute = 1008;
    public const int ChangeScene = 1010;
    public const int ImageBlur = 1012;
    public const int UpdateAsset = 1013;
    public const int WallpaperBackground = 1015;
    public const int SetWallpaperSucces = 1016;
    public const int WallpaperIsPreview = 1017;
    public const int IsPlayIdle = 1018;
    public const int ReviceAppConfig = 1019;

    // Scene to host.
    public const int InitFinish = 2000;
    public const int ModleTrigger = 2001;
    public const int BackgroundInfo = 2003;
    public const int AudioInfo = 2004;
    public const int MotionInfo = 2005;
    public const int ModleTriggerInfo = 2006;
    public const int SceneLoadFinish = 2007;
    public const int SaveConfig = 2008;
    public const int PlayAudio = 2009;
}
