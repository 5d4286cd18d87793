namespace Wallmate.Engine.Physics2D;

/// <summary>Told when a finger that went down on the object comes up, wherever it is by then.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent e);
}
