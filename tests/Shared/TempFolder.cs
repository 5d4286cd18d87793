namespace Wallmate.Testing;

/// <summary>A temporary folder of the test's own, removed with everything in it when the test ends, passed or failed.</summary>
public sealed class TempFolder(string prefix = "wallmate-host-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
