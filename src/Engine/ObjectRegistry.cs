/*
 * Tracks one engine's root objects and sorts its components into a list per hook. Root membership
 * changes at once through Add, Remove and OnReparented, whereas RemoveComponent just sets a flag
 * and CompactIfNeeded later drops the destroyed components. Components awaiting their first frame
 * sit in a separate queue that TakeFirstFrameQueue swaps out. No locks are taken, so calls must
 * not overlap across threads.
 */
namespace Wallmate.Engine;

/// <summary>
/// Every live scene object and component of one engine, with the per-phase lists the frame loop walks.
/// Lists keep creation order; destroyed entries are skipped while a phase runs and compacted after the frame.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> frame = [];
    private readonly List<Component> lateFrame = [];
    private readonly List<Component> paused = [];
    private readonly List<Component> imageFilters = [];
    private readonly List<Component> immediate = [];
    /// <summary>
    /// Two lists take turns as the queue, so handing one out needs no new list each frame.
    /// </summary>
    private List<Component> firstFrame = [];
    private List<Component> firstFrameSpare = [];
    private long nextSequence;
    private bool needsCompaction;

    public string ActiveSceneName { get; set; } = string.Empty;

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<Component> FrameList => frame;

    public IReadOnlyList<Component> LateFrameList => lateFrame;

    public IReadOnlyList<Component> PausedList => paused;

    public IReadOnlyList<Component> ImageFilterList => imageFilters;

    public IReadOnlyList<Component> ImmediateList => immediate;

    public void Add(SceneObject obj)
    {
        // The object takes the scene name current at this moment; a later change of
        // ActiveSceneName does not touch it.
        obj.SceneName = ActiveSceneName;
        roots.Add(obj);
    }

    public void Remove(SceneObject obj) => roots.Remove(obj);

    /// <summary>
    /// Compares the parent still set on the transform with the new one, so it must run before that
    /// parent is changed. A move from one parent to another leaves the roots alone, and a destroyed
    /// object that loses its parent is not put back among them. An object that becomes a root goes
    /// to the end of the list.
    /// </summary>
    public void OnReparented(SceneObject obj, Transform? newParent)
    {
        if (obj.Transform.Parent is null && newParent is not null)
        {
            roots.Remove(obj);
        }
        else if (obj.Transform.Parent is not null && newParent is null && !obj.IsDestroyed)
        {
            roots.Add(obj);
        }
    }

    public void AddComponent(Component component)
    {
        component.Sequence = nextSequence++;
        // Hooks are flags, so one component can enter several lists. They are read here once; a
        // later change would not move the component between lists.
        ComponentHooks hooks = component.Hooks;
        if ((hooks & ComponentHooks.Frame) != 0)
        {
            frame.Add(component);
        }

        if ((hooks & ComponentHooks.LateFrame) != 0)
        {
            lateFrame.Add(component);
        }

        if ((hooks & ComponentHooks.ApplicationPaused) != 0)
        {
            paused.Add(component);
        }

        if ((hooks & ComponentHooks.ImageFilter) != 0)
        {
            imageFilters.Add(component);
        }

        if ((hooks & ComponentHooks.ImmediatePass) != 0)
        {
            immediate.Add(component);
        }
    }

    /// <summary>
    /// Taking the component out here would shift a list that a phase may be walking. It leaves at
    /// the next compaction, provided IsDestroyed is true by then.
    /// </summary>
    public void RemoveComponent(Component component) => needsCompaction = true;

    public void QueueFirstFrame(Component component)
    {
        // The flag keeps a component from being queued twice without searching the list.
        if (!component.PendingFirstFrame)
        {
            component.PendingFirstFrame = true;
            firstFrame.Add(component);
        }
    }

    /// <summary>
    /// Hands out the components waiting for their first frame and starts a fresh queue, so that components
    /// added by a first-frame hook wait for the next frame.
    /// </summary>
    public List<Component> TakeFirstFrameQueue()
    {
        List<Component> taken = firstFrame;
        firstFrame = firstFrameSpare;
        // With lists A and B, the first call returns A and queues into B; the second clears A for
        // reuse and returns B. A caller must therefore finish with one result before asking for
        // the next.
        firstFrame.Clear();
        firstFrameSpare = taken;
        return taken;
    }

    /// <summary>Finds an active object by name, roots first and then depth-first in creation order.</summary>
    public SceneObject? FindByName(string name)
    {
        // This separate pass lets a matching root win over a match nested under an earlier root.
        foreach (SceneObject root in roots)
        {
            if (root.IsActiveInHierarchy && root.Name == name)
            {
                return root;
            }
        }

        foreach (SceneObject root in roots)
        {
            SceneObject? found = FindBelow(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void CompactIfNeeded()
    {
        if (!needsCompaction)
        {
            return;
        }

        needsCompaction = false;
        // RemoveAll keeps the survivors in order, which preserves creation order.
        frame.RemoveAll(static c => c.IsDestroyed);
        lateFrame.RemoveAll(static c => c.IsDestroyed);
        paused.RemoveAll(static c => c.IsDestroyed);
        imageFilters.RemoveAll(static c => c.IsDestroyed);
        immediate.RemoveAll(static c => c.IsDestroyed);
    }

    private static SceneObject? FindBelow(SceneObject parent, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!parent.IsActiveInHierarchy)
        {
            return null;
        }

        foreach (Transform child in parent.Transform.Children)
        {
            if (child.SceneObject.IsActiveInHierarchy && child.Name == name)
            {
                return child.SceneObject;
            }

            // A child's subtree is searched before its next sibling, so a match below the first
            // child beats the second child itself.
            SceneObject? deeper = FindBelow(child.SceneObject, name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }
}
