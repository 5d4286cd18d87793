using System.Collections;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Tasks;

/// <summary>
/// The alarm-clock scene: the character in portrait, playing the motions the host asks for and following
/// the host's mute switch. The clip player starts two frames after the motion resolver.
/// </summary>
public sealed class AlarmClock : Component
{
    public SceneObject? characters;

    public void OnEvent_Mute(IEventData evt)
    {
        if (evt.GetData() is bool mute)
        {
            AudioManager.Instance.sound.Mute = mute;
        }
    }

    /// <summary>Waits for <paramref name="rate"/> frame ends, then starts the clip player and tells the host.</summary>
    public IEnumerator WaitTime(int rate)
    {
        for (int waited = 0; waited < rate; waited++)
        {
            yield return Wait.EndOfFrame;
        }

        if (characters is not null)
        {
            characters.AddComponent<Ctrl_AnimationPlay>();
        }

        new AMessage_SceneLoadFinish().Send();
    }

    protected override void OnCreated()
    {
        PortraitOnly.Apply(Runtime.Screen);
        GameEvent.AddListener(GameEventID.静音, OnEvent_Mute);
    }

    protected override void OnFirstFrame()
    {
        Log.Info("加载场景完成");
        ObjectTemplate? template = AssetsManager.Load<ObjectTemplate>(SceneTemplates.CharacterBundle, SceneTemplates.CharacterAsset);
        characters = SceneTemplates.CreateCharacter(template);
        if (characters is not null)
        {
            characters.Transform.LocalPosition = AlarmClockScene.CharacterPosition;
            characters.AddComponent<Ctrl_Animation>();
            characters.AddComponent<PointerGaze>();
        }

        Log.Info("加载模型完成");
        StartTask(WaitTime(2));
    }

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.静音, OnEvent_Mute);
}
