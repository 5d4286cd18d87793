namespace Common;

/// <summary>One lazily made instance of <typeparamref name="T"/>, made with its constructor without arguments. Main thread only.</summary>
public abstract class SingletonBase<T>
    where T : SingletonBase<T>, new()
{
    private static T? instance;

    protected SingletonBase()
    {
    }

    public static T Instance => instance ??= new T();

    /// <summary>Does nothing here; derived services set themselves up in it.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Forgets the instance so the next use makes a new one; for tests that start from nothing.</summary>
    internal static void ResetInstance() => instance = null;
}
