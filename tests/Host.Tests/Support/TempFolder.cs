/*
 * Creates a uniquely named temporary folder when constructed and deletes it with its contents on
 * dispose, ignoring an IOException.
 */
namespace Wallmate.Host.Tests.Support;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("wallmate-host-").FullName;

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
