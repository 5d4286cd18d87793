using System.Runtime.CompilerServices;

/// <summary>
/// The only code that talks to the host: obtains the host's bridge object, hands it JSON text and registers
/// the callback through which the host hands text back. It moves opaque strings and knows no message.
/// </summary>
public sealed class AndroidUtils
{
    public const string HostClassName = HostNames.BridgeClass;

    private static readonly RuntimeLocal<AndroidUtils?> InsSlot = new();
    private static readonly RuntimeLocal<StrongBox<int>> MissingHostReportedSlot = new(static () => new StrongBox<int>());

    private HostObject? javaInstance;

    // Held for the bridge's whole life so the object stays alive while the host holds it.
    private AndroidToTessoCallbackProxy? androidToTessoCallbackProxy;

    private AndroidUtils()
    {
    }

    /// <summary>
    /// The bridge; on first use it looks up the host class and keeps the object its static Instance returns.
    /// Without a host (no class of that name, or its Instance gives nothing) the failure is logged once and
    /// the bridge stays without a host object: sends are then dropped rather than thrown at the sender.
    /// </summary>
    public static AndroidUtils Instance
    {
        get
        {
            if (InsSlot.Value is null)
            {
                InsSlot.Value = new AndroidUtils();
                try
                {
                    InsSlot.Value.javaInstance = HostInterop.FindClass(HostClassName).CallStatic(HostNames.InstanceMethod) as HostObject;
                }
                catch (HostInteropException e)
                {
                    Log.Error("the host bridge is not available: " + e.Message);
                }
            }

            return InsSlot.Value;
        }
    }

    internal AndroidToTessoCallbackProxy? CallbackProxy => androidToTessoCallbackProxy;

    internal bool HasHostObject => javaInstance is not null;

    public void SendToAndroid(string msg)
    {
        if (javaInstance is null)
        {
            // Without a host nobody can receive the text; say so once rather than for every message.
            if (Interlocked.Exchange(ref MissingHostReportedSlot.Value.Value, 1) == 0)
            {
                Log.Error("no host bridge object: messages to the host are dropped");
            }

            return;
        }

        javaInstance.Call(HostNames.SendMethod, msg);
    }

    public void SetAndroidMessageListen(Action<string> callback)
    {
        var proxy = new AndroidToTessoCallbackProxy();
        androidToTessoCallbackProxy = proxy;
        proxy.SetMsgListen(callback);
        if (javaInstance is null)
        {
            Log.Error("no host bridge object: the message listener cannot be registered");
            return;
        }

        javaInstance.Call(HostNames.ListenMethod, proxy);
    }
}
