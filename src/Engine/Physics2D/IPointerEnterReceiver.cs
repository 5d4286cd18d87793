namespace Wallmate.Engine.Physics2D;

/// <summary>Told when a pointer comes over the object's collider (a finger touching down on it counts).</summary>
public interface IPointerEnterReceiver
{
    void OnPointerEnter(PointerEvent e);
}
