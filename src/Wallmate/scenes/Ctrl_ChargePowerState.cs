using System.Globalization;
using Wallmate.Engine.Animation;

/// <summary>The charging figure's state: each charging message fires the figure's trigger named by the charge type in decimal.</summary>
public sealed class Ctrl_ChargePowerState : Component
{
    public AnimationDriver? animator;

    public void OnEvent_ChangePower(IEventData evt)
    {
        if (animator is not null && evt.GetData() is int n)
        {
            animator.SetTrigger(n.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnCreated()
    {
        GameEvent.AddListener(GameEventID.切换充电模式, OnEvent_ChangePower);
        animator = SceneObject.GetComponent<AnimationDriver>();
    }

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.切换充电模式, OnEvent_ChangePower);
}
