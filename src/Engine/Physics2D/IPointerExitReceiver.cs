namespace Wallmate.Engine.Physics2D;

/// <summary>Told when a pointer that was over the object leaves it, or a finger over it lifts.</summary>
public interface IPointerExitReceiver
{
    void OnPointerExit(PointerEvent e);
}
