namespace Wallmate.Engine.Tasks;

/// <summary>Work that the frame loop checks once per frame, in the tasks phase, until it says it is finished.</summary>
internal interface IFramePoll
{
    /// <summary>Moves the work on (progress, completion) on the main thread; true when it is finished.</summary>
    bool Poll();

    /// <summary>The engine is going away: stop whatever runs elsewhere. Callbacks need not run.</summary>
    void Abandon();
}
