using Wallmate.Engine.Assets.Bundles;

namespace Wallmate.Engine.Assets;

/// <summary>
/// Something loaded from a bundle or the built-in resources. A bundle unloaded together with its objects
/// marks each one unloaded: its data stays readable, but code that keeps using it can tell, and a type
/// that holds more than managed memory (a GPU texture) frees it in <see cref="OnUnloaded"/>.
/// </summary>
public abstract class Asset
{
    private int unloaded;

    protected Asset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The asset's name: its file name without the extension that gave it its type.</summary>
    public string Name { get; }

    /// <summary>The bundle it was loaded from; null for built-in resources and assets made in code.</summary>
    public AssetBundle? SourceBundle { get; internal set; }

    /// <summary>True once the bundle it came from was unloaded with its objects.</summary>
    public bool IsUnloaded => Volatile.Read(ref unloaded) != 0;

    /// <summary>Marks the asset unloaded and runs <see cref="OnUnloaded"/>, once.</summary>
    internal void MarkUnloaded()
    {
        if (Interlocked.Exchange(ref unloaded, 1) == 0)
        {
            OnUnloaded();
        }
    }

    /// <summary>Frees what the asset holds beyond managed memory. Runs once, on the thread that unloads.</summary>
    protected virtual void OnUnloaded()
    {
    }
}
