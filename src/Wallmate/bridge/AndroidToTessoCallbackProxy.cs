/// <summary>
/// The scene side's object implementing the host's callback interface. The host calls
/// <see cref="OnAndroidMessage"/> on a thread of its own; the text is logged and passed on, on that thread.
/// </summary>
public sealed class AndroidToTessoCallbackProxy : HostProxy
{
    public const string InterfaceFullName = HostNames.CallbackInterface;

    private Action<string>? msgCallback;

    public AndroidToTessoCallbackProxy()
        : base(InterfaceFullName)
    {
    }

    public void OnAndroidMessage(string msg)
    {
        Log.Info("Android Message:", msg);
        msgCallback?.Invoke(msg);
    }

    public void SetMsgListen(Action<string> action) => msgCallback = action;
}
