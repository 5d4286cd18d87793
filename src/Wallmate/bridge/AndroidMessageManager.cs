/// <summary>
/// The inbound registry and dispatcher: reads a host text's "msgID", makes a fresh record of the class bound
/// to it and hands it the whole text. Runs on whatever thread delivered the text; the registry is only read
/// after construction, so it needs no lock.
/// </summary>
public sealed class AndroidMessageManager
{
    private static readonly Lock CreateGate = new();
    private static readonly RuntimeLocal<AndroidMessageManager?> InsSlot = new();

    private readonly Dictionary<AMessageID, Func<AMessageBase>> registerDic = [];

    private AndroidMessageManager()
    {
        Register();
        if (HostInterop.HasHost)
        {
            AndroidUtils.Instance.SetAndroidMessageListen(OnMessage);
        }
    }

    public static AndroidMessageManager Instance
    {
        get
        {
            if (InsSlot.Value is null)
            {
                lock (CreateGate)
                {
                    InsSlot.Value ??= new AndroidMessageManager();
                }
            }

            return InsSlot.Value;
        }
    }

    /// <summary>The ids bound to a record class, in binding order.</summary>
    internal IReadOnlyCollection<AMessageID> RegisteredIds => registerDic.Keys;

    public void BindMsg<T>(AMessageID id)
        where T : AMessageBase, new() => registerDic.Add(id, static () => new T());

    /// <summary>
    /// Dispatches one received text. A text that is not a JSON object, or whose fields have the wrong kinds,
    /// reaches no record: one error line is logged and the text is dropped; the caller is never thrown at.
    /// </summary>
    public void OnMessage(string msg)
    {
        Log.Info("收到消息：msg=", msg);
        try
        {
            AMessageBase envelope = AMessageBase.ToObject<AMessageBase>(msg ?? string.Empty);
            if (!registerDic.TryGetValue((AMessageID)envelope.msgID, out Func<AMessageBase>? create))
            {
                Log.Error("消息未注册：msgID=" + (AMessageID)envelope.msgID);
                return;
            }

            create().Revice(msg!);
        }
        catch (JsonMapperException e)
        {
            Log.Error("unreadable host message dropped: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("host message dropped: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Register()
    {
        BindMsg<AMessage_PlayMotion>(AMessageID.PlayMotion_A2U);
        BindMsg<AMessage_ModifyBackground>(AMessageID.ModifyBackground_A2U);
        BindMsg<AMessage_ModifyVolume>(AMessageID.ModifyVolume_A2U);
        BindMsg<AMessage_ScaleCamera>(AMessageID.ScaleCamera_A2U);
        BindMsg<AMessage_Screenshot>(AMessageID.Screenshot_A2U);
        BindMsg<AMessage_Mute>(AMessageID.Mute_A2U);
        BindMsg<AMessage_ChangeScene>(AMessageID.ChangeScene_A2U);
        BindMsg<AMessage_ImageBlur>(AMessageID.ImageBlur_A2U);
        BindMsg<AMessage_UpdateAsset>(AMessageID.UpdateAsset_A2U);
        BindMsg<AMessage_ChangePower>(AMessageID.ChangePower_A2U);
        BindMsg<AMessage_WallpaperBackground>(AMessageID.WallpaperBackground_A2U);
        BindMsg<AMessage_SetWallpaperSucces>(AMessageID.SetWallpaperSucces_A2U);
        BindMsg<AMessage_IsPreview>(AMessageID.WallpaperIsPreview_A2U);
        BindMsg<AMessage_IsPlayIdle>(AMessageID.IsPlayIdle_A2U);
        BindMsg<AMessage_ReviceAppConfig>(AMessageID.ReviceAppConfig_A2U);
    }
}
