namespace Common;

/// <summary>One lazily made instance of <typeparamref name="T"/>, made with its constructor without arguments. Main thread only; each engine has its own.</summary>
public abstract class SingletonBase<T>
    where T : SingletonBase<T>, new()
{
    private static readonly RuntimeLocal<T?> InstanceSlot = new();

    protected SingletonBase()
    {
    }

    public static T Instance => InstanceSlot.Value ??= new T();

    /// <summary>Does nothing here; derived services set themselves up in it.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Forgets the instance so the next use makes a new one; for tests that start from nothing.</summary>
    internal static void ResetInstance() => InstanceSlot.Value = null;
}
