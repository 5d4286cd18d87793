using Wallmate.Engine.Physics2D;

/// <summary>
/// One touch area of the character (its 2D collider sits on the same object): a tap reports which area was
/// touched on the event bus; the pointer entering it is only logged.
/// </summary>
public sealed class ModleTrigger : Component, IPointerTapReceiver, IPointerEnterReceiver
{
    public TriggerTag triggerTag;

    public void OnPointerTap(PointerEvent e)
    {
        Log.Debug(SceneObject.Name + " tapped: " + triggerTag);
        GameEvent.TriggerEvent(new EventData(GameEventID.角色触发, triggerTag), true);
    }

    public void OnPointerEnter(PointerEvent e) => Log.Debug(SceneObject.Name + " entered");
}
