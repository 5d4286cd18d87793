namespace Wallmate.Engine.Input;

/// <summary>The back end's side of input: fill the snapshot with the state at this moment.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}
