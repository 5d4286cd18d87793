namespace Wallmate.Protocol;

/// <summary>
/// The names through which the scene side reaches a host (the class it looks up, its methods, the callback
/// interface): they are the host protocol's, so they never change, and both sides take them from here.
/// </summary>
public static class HostNames
{
    /// <summary>The host class the scene side looks up; its static <see cref="InstanceMethod"/> gives the bridge object.</summary>
    public const string BridgeClass = "com.zivra.androidfortesso.TessoUtils";

    /// <summary>The interface the scene side's callback proxy implements.</summary>
    public const string CallbackInterface = "com.zivra.androidfortesso.AndroidToTessoCallback";

    public const string InstanceMethod = "Instance";

    /// <summary>Bridge method: one JSON text from the scene side to the host.</summary>
    public const string SendMethod = "sendToAndroid";

    /// <summary>Bridge method: registers the scene side's callback proxy.</summary>
    public const string ListenMethod = "setAndroidToTessoListen";

    /// <summary>Callback method the host calls with one JSON text for the scene side.</summary>
    public const string CallbackMethod = "OnAndroidMessage";
}
