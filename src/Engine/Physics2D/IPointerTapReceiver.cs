namespace Wallmate.Engine.Physics2D;

/// <summary>Told when a finger goes down and comes up on the object: a tap (or a click).</summary>
public interface IPointerTapReceiver
{
    void OnPointerTap(PointerEvent e);
}
