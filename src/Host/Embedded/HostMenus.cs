using System.Collections.Immutable;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The lists the scene side last sent for the host's menus. Each list is replaced whole by the worker thread
/// when a well-formed list message arrives; readers on any thread see the old list or the new one.
/// </summary>
public sealed class HostMenus
{
    private IReadOnlyList<BackgroundItem> backgrounds = ImmutableArray<BackgroundItem>.Empty;
    private IReadOnlyList<AudioItem> audios = ImmutableArray<AudioItem>.Empty;
    private IReadOnlyList<MotionItem> motions = ImmutableArray<MotionItem>.Empty;
    private IReadOnlyList<TriggerItem> triggers = ImmutableArray<TriggerItem>.Empty;
    private int version;

    public IReadOnlyList<BackgroundItem> Backgrounds => Volatile.Read(ref backgrounds);

    public IReadOnlyList<AudioItem> Audios => Volatile.Read(ref audios);

    public IReadOnlyList<MotionItem> Motions => Volatile.Read(ref motions);

    public IReadOnlyList<TriggerItem> Triggers => Volatile.Read(ref triggers);

    /// <summary>Rises by one whenever any list is replaced, so a panel can tell when to redraw.</summary>
    public int Version => Volatile.Read(ref version);

    internal void SetBackgrounds(ImmutableArray<BackgroundItem> list) => Replace(ref backgrounds, list);

    internal void SetAudios(ImmutableArray<AudioItem> list) => Replace(ref audios, list);

    internal void SetMotions(ImmutableArray<MotionItem> list) => Replace(ref motions, list);

    internal void SetTriggers(ImmutableArray<TriggerItem> list) => Replace(ref triggers, list);

    private void Replace<T>(ref IReadOnlyList<T> field, ImmutableArray<T> list)
    {
        // Boxed once here: an immutable array cannot be cast back to something writable by a reader.
        Volatile.Write(ref field, list);
        Interlocked.Increment(ref version);
    }
}
