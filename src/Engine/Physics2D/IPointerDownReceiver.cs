namespace Wallmate.Engine.Physics2D;

/// <summary>Told when a finger (or the mouse button) goes down on the object.</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent e);
}
