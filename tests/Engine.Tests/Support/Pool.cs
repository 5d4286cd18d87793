namespace Wallmate.Engine.Tests.Support;

internal static class Pool
{
    /// <summary>Runs <paramref name="work"/> on a pool thread, as a task or a callback would run; the pool carries the caller's execution context.</summary>
    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            result = work();
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        return result;
    }
}
