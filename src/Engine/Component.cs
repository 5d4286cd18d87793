using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Wallmate.Engine.Tasks;

namespace Wallmate.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the protected hooks on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the component is added to an active object (or when its object first becomes active);</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> when it becomes or stops being active and enabled;</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame in which it is active and enabled, before any <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/> and <see cref="OnLateFrame"/> every frame while active and enabled, in creation order;</item>
/// <item><see cref="OnDestroyed"/> once when it or its object is destroyed (only if it was created);</item>
/// <item><see cref="OnApplicationPaused"/> when the window goes out of sight (hidden, minimised, the screen locked) or comes back;</item>
/// <item><see cref="OnImageFilter"/> after the camera on its object rendered, and <see cref="OnImmediatePass"/> to draw overlay labels.</item>
/// </list>
/// An exception out of a hook is logged by the engine and does not stop other components.
/// <para>Every component class keeps, in a trimmed or ahead-of-time build, what the engine finds by reflection:
/// its constructor without arguments (templates and copies make it by name), its public fields and
/// properties (templates set them, copies copy them) and its methods (which hooks it overrides).</para>
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public EngineRuntime Runtime => SceneObject.Runtime;

    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool HasRunFirstFrame { get; set; }

    internal bool PendingFirstFrame { get; set; }

    internal long Sequence { get; set; }

    internal ComponentHooks Hooks => ComponentHookCache.Of(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            bool wasLive = IsActiveAndEnabled;
            enabled = value;
            if (SceneObject is null || !IsCreated || IsDestroyed)
            {
                return;
            }

            if (!wasLive && IsActiveAndEnabled)
            {
                BecomeLive();
            }
            else if (wasLive && !IsActiveAndEnabled)
            {
                HookGuard.Run(this, nameof(OnDisabled), static c => c.OnDisabled());
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject is not null && SceneObject.IsActiveInHierarchy;

    /// <summary>Starts a stepped task; it runs at once up to its first wait, then in the tasks phase of each frame.</summary>
    public StepTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Tasks.Start(this, routine);
    }

    public void StopTask(StepTask task) => task?.Stop();

    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    /// <summary>Destroys this component alone; its object stays.</summary>
    public void Destroy()
    {
        if (IsDestroyed || SceneObject is null)
        {
            return;
        }

        DestroyFromOwner();
        SceneObject.RemoveComponent(this);
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Called with true when the application pauses (its window out of sight: hidden, minimised, the screen
    /// locked; frames are then held and sounds hold), false when it is back. A window merely behind another
    /// is not paused: it runs on at the background frame rate.
    /// </summary>
    protected virtual void OnApplicationPaused(bool paused)
    {
    }

    /// <summary>Image filter: read <paramref name="source"/>, the camera's picture, and write <paramref name="destination"/>.</summary>
    protected virtual void OnImageFilter(RenderTexture source, RenderTexture destination)
    {
    }

    /// <summary>
    /// Whether <see cref="OnImageFilter"/> would change the picture this frame. A filter that answers false
    /// (a fade at nothing, say) is left out of the frame, and with no filter left the camera draws straight to
    /// its target: a copy of the whole picture costs about as much as drawing it.
    /// </summary>
    protected virtual bool FiltersImage => true;

    /// <summary>Immediate-mode pass: add overlay labels for this frame.</summary>
    protected virtual void OnImmediatePass(ImmediatePass pass)
    {
    }

    internal void InvokeFirstFrame() => OnFirstFrame();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeLateFrame() => OnLateFrame();

    internal void InvokeApplicationPaused(bool paused) => OnApplicationPaused(paused);

    internal void InvokeImageFilter(RenderTexture source, RenderTexture destination) => OnImageFilter(source, destination);

    internal bool InvokeFiltersImage() => FiltersImage;

    internal void InvokeImmediatePass(ImmediatePass pass) => OnImmediatePass(pass);

    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsCreated)
        {
            IsCreated = true;
            HookGuard.Run(this, nameof(OnCreated), static c => c.OnCreated());
            if (IsDestroyed || !SceneObject.IsActiveInHierarchy)
            {
                return;
            }
        }

        if (enabled)
        {
            BecomeLive();
        }
    }

    internal void Deactivate()
    {
        if (IsCreated && enabled && !IsDestroyed)
        {
            HookGuard.Run(this, nameof(OnDisabled), static c => c.OnDisabled());
        }

        Runtime.Tasks.StopAll(this);
    }

    internal void DestroyFromOwner()
    {
        if (IsDestroyed)
        {
            return;
        }

        bool wasLive = IsActiveAndEnabled && IsCreated;
        if (wasLive)
        {
            HookGuard.Run(this, nameof(OnDisabled), static c => c.OnDisabled());
        }

        Runtime.Tasks.StopAll(this);
        if (IsCreated)
        {
            HookGuard.Run(this, nameof(OnDestroyed), static c => c.OnDestroyed());
        }

        IsDestroyed = true;
        Runtime.Objects.RemoveComponent(this);
    }

    private void BecomeLive()
    {
        HookGuard.Run(this, nameof(OnEnabled), static c => c.OnEnabled());
        if (!HasRunFirstFrame && !IsDestroyed)
        {
            Runtime.Objects.QueueFirstFrame(this);
        }
    }
}
