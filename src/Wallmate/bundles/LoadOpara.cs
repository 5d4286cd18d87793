/// <summary>The result of an asynchronous asset load: the asset, and the operation to wait on.</summary>
public sealed class LoadOpara(object? asset, AsyncOperation asyncOperation)
{
    public object? asset = asset;
    public AsyncOperation asyncOperation = asyncOperation;
}
