namespace Wallmate.Rig.Motion;

/// <summary>
/// The states of one layer, oldest first: the ones fading out, then (when <see cref="HasCurrent"/>) the
/// current one. State objects are pooled here.
/// </summary>
internal sealed class MotionLayer
{
    public const int Capacity = 6;

    private readonly MotionState[] states = new MotionState[Capacity];

    public MotionLayer()
    {
        for (int i = 0; i < states.Length; i++)
        {
            states[i] = new MotionState();
        }
    }

    public int Count { get; private set; }

    public bool HasCurrent { get; private set; }

    public MotionState this[int index] => states[index];

    public MotionState? Current => HasCurrent ? states[Count - 1] : null;

    /// <summary>The current clip's priority while it plays; 0 when empty or finished.</summary>
    public int Priority => HasCurrent ? states[Count - 1].Priority : 0;

    /// <summary>
    /// Turns the current state into a fading one and hands out a fresh current state. The interrupted
    /// state stays under the newcomer for its fade-in, so the two cross-fade instead of dipping to rest.
    /// </summary>
    public MotionState Push(float crossFade)
    {
        Current?.BeginSuperseded(crossFade);
        if (Count == Capacity)
        {
            RemoveAt(0);
        }

        MotionState state = states[Count];
        Count++;
        HasCurrent = true;
        return state;
    }

    /// <summary>The current state finished: it keeps being applied while it fades, but no longer holds the layer.</summary>
    public void ReleaseCurrent()
    {
        Current?.BeginFadeOut(Current.Clip.FadeOut);
        HasCurrent = false;
    }

    public void RemoveAt(int index)
    {
        MotionState removed = states[index];
        bool wasCurrent = HasCurrent && index == Count - 1;
        for (int i = index; i < Count - 1; i++)
        {
            states[i] = states[i + 1];
        }

        states[Count - 1] = removed;
        Count--;
        if (wasCurrent)
        {
            HasCurrent = false;
        }
    }

    public void Clear()
    {
        Count = 0;
        HasCurrent = false;
    }
}
