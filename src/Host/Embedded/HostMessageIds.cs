namespace Wallmate.Host.Embedded;

/// <summary>The message ids the stand-ins act on; every other id is passed through untouched.</summary>
internal static class HostMessageIds
{
    public const int ChangeScene = 1010;
    public const int UpdateAsset = 1013;
    public const int Screenshot = 1007;
    public const int InitFinish = 2000;
    public const int ModleTrigger = 2001;
    public const int SceneLoadFinish = 2007;
    public const int BackgroundInfo = 2003;
    public const int AudioInfo = 2004;
    public const int MotionInfo = 2005;
    public const int ModleTriggerInfo = 2006;
    public const int SaveConfig = 2008;
    public const int PlayAudio = 2009;
}
