using Wallmate.Engine.Logging;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Motion;

/// <summary>
/// Layers of motion clips for one model. Each frame (<see cref="Update"/>, called by the instance's
/// evaluation): states advance by dt x speed and their fades by dt; a non-looping clip that reaches its
/// end holds its last frame, starts fading out and queues its end callback; the queued callbacks run;
/// then every state is applied, layer by layer, oldest to newest, with its fade weight. A play issued
/// inside a callback is applied in that same frame. An interrupted clip stays under the new clip while
/// that one fades in over it (a cross-fade) and fires nothing; neither does <see cref="StopAll"/>.
/// </summary>
public sealed class MotionPlayer
{
    public const int LayerCount = 8;
    private const int QueueCapacity = 32;

    private readonly MotionLayer[] layers = new MotionLayer[LayerCount];
    private readonly Dictionary<MotionClip, MotionClipBinding> bindings = [];
    private readonly int[] endQueue = new int[QueueCapacity];
    private readonly PoseHold hold;
    private readonly (MotionClip Clip, string Name)[] eventQueue = new (MotionClip, string)[QueueCapacity];
    private int endCount;
    private int eventCount;
    private int nextInstance = 1;
    private bool inCallbacks;
    private float callbackDelta;

    public MotionPlayer(RigModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        hold = new PoseHold(model);
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new MotionLayer();
        }
    }

    public RigModel Model { get; }

    /// <summary>
    /// Seconds over which the pose a <see cref="StopAll"/> left behind lets go of what no new clip keys;
    /// what a new clip keys cross-fades from that pose over the clip's fade-in (at least 0.15 s).
    /// </summary>
    public float StopBlendSeconds
    {
        get => hold.Seconds;
        set => hold.Seconds = float.IsFinite(value) ? Math.Max(0f, value) : hold.Seconds;
    }

    /// <summary>Whether the pose of a stop is still being let go of.</summary>
    public bool IsBlendingStop => hold.IsHolding;

    /// <summary>Called once with the instance number of each non-looping clip that played to its end.</summary>
    public Action<float>? OnClipEnd { get; set; }

    /// <summary>Called when clip time passes one of the clip's named events.</summary>
    public Action<MotionClip, string>? OnEvent { get; set; }

    /// <summary>Resolves a clip against the model once; later plays reuse the result.</summary>
    /// <exception cref="RigFormatException">The clip targets a parameter or part the model lacks.</exception>
    public MotionClipBinding Bind(MotionClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!bindings.TryGetValue(clip, out MotionClipBinding? binding))
        {
            binding = clip.Bind(Model);
            bindings.Add(clip, binding);
        }

        return binding;
    }

    /// <summary>
    /// Plays a clip on a layer if the priority is accepted (<see cref="MotionPriority.Accepts"/>); the
    /// layer's current clip stays under the new one while it fades in, and fires nothing. Returns the new instance number, or -1 when
    /// refused (lower priority, a layer outside 0..7, a priority outside 0..3, a speed that is not a
    /// finite number).
    /// </summary>
    /// <exception cref="RigFormatException">The clip targets a parameter or part the model lacks.</exception>
    public int Play(MotionClip clip, int layer, int priority, bool loop, float speed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (layer is < 0 or >= LayerCount || priority is < MotionPriority.None or > MotionPriority.Force || !float.IsFinite(speed))
        {
            return -1;
        }

        MotionLayer target = layers[layer];
        if (!MotionPriority.Accepts(priority, target.Priority))
        {
            return -1;
        }

        MotionClipBinding binding = Bind(clip);
        float fadeIn = hold.Starts(binding, clip.FadeIn);
        MotionState state = target.Push(fadeIn);
        state.Binding = binding;
        state.Instance = nextInstance++;
        state.Priority = priority;
        state.Time = 0f;
        state.Speed = Math.Max(0f, speed);
        state.Loop = loop;
        state.Fresh = !inCallbacks;
        state.Finished = false;
        state.FadingOut = false;
        state.FadeInElapsed = inCallbacks ? callbackDelta : 0f;
        state.FadeInSeconds = fadeIn;
        state.FadeOutElapsed = 0f;
        state.FadeOutFrom = 1f;
        state.FadeOutDuration = 0f;
        state.Superseded = false;
        state.EventCursor = 0;
        return state.Instance;
    }

    /// <summary>
    /// Removes every state at once; no end callback fires, queued ones included. The pose they gave is not
    /// dropped in one frame: it is held under what plays next and let go of smoothly.
    /// </summary>
    public void StopAll()
    {
        hold.Begin(inCallbacks ? callbackDelta : 0f, inCallbacks);
        foreach (MotionLayer layer in layers)
        {
            layer.Clear();
        }

        endCount = 0;
        eventCount = 0;
    }

    /// <summary>Sets the clip-time speed of the layer's current state (fades keep real time). A huge speed ends a clip within the next frame.</summary>
    public void SetStateSpeed(int layer, float speed)
    {
        if (layer is < 0 or >= LayerCount || !float.IsFinite(speed) || layers[layer].Current is not { } current)
        {
            return;
        }

        current.Speed = Math.Max(0f, speed);
    }

    /// <summary>The layer's priority: its current clip's, 0 when empty or finished.</summary>
    public int GetPriority(int layer) => layer is >= 0 and < LayerCount ? layers[layer].Priority : 0;

    /// <summary>The instance number of the layer's current clip, or -1.</summary>
    public int GetCurrentInstance(int layer) => layer is >= 0 and < LayerCount && layers[layer].Current is { } c ? c.Instance : -1;

    /// <summary>The clip holding the layer (playing, not finished), or null.</summary>
    public MotionClip? GetCurrentClip(int layer) => layer is >= 0 and < LayerCount && layers[layer].Current is { } c ? c.Clip : null;

    /// <summary>Whether anything is applied on the layer (including clips fading out).</summary>
    public bool IsActive(int layer) => layer is >= 0 and < LayerCount && layers[layer].Count > 0;

    /// <summary>Step 2 of a frame: advance, fire what ended, apply.</summary>
    public void Update(RigModelInstance instance, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!ReferenceEquals(instance.Model, Model))
        {
            throw new ArgumentException($"the motion player belongs to model '{Model.Name}', not '{instance.Model.Name}'", nameof(instance));
        }

        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }

        hold.Advance(deltaTime);
        foreach (MotionLayer layer in layers)
        {
            Advance(layer, deltaTime);
        }

        FireCallbacks(deltaTime);
        Span<float> parameters = instance.Parameters;
        Span<float> parts = instance.PartOpacities;
        hold.ApplyBase(parameters, parts);
        foreach (MotionLayer layer in layers)
        {
            for (int i = 0; i < layer.Count; i++)
            {
                MotionState state = layer[i];
                state.Fresh = false;
                state.Binding.Apply(state.Time, state.Weight, parameters, parts);
            }
        }

        hold.Record(parameters, parts);
    }

    private void Advance(MotionLayer layer, float deltaTime)
    {
        for (int i = 0; i < layer.Count; i++)
        {
            if (layer[i].IsSpent)
            {
                layer.RemoveAt(i);
                i--;
            }
        }

        for (int i = 0; i < layer.Count; i++)
        {
            MotionState state = layer[i];
            state.FadeInElapsed += deltaTime;
            if (state.FadingOut)
            {
                state.FadeOutElapsed += deltaTime;
            }

            if (state.Fresh || state.Finished)
            {
                continue;
            }

            AdvanceTime(state, deltaTime * state.Speed);
            if (state.Finished && layer.HasCurrent && i == layer.Count - 1)
            {
                layer.ReleaseCurrent();
                Enqueue(state.Instance);
            }
        }
    }

    private void AdvanceTime(MotionState state, float step)
    {
        MotionClip clip = state.Clip;
        float duration = clip.Duration;
        float time = state.Time + step;
        if (!float.IsFinite(time))
        {
            time = float.MaxValue;
        }

        if (state.Loop)
        {
            if (time >= duration)
            {
                QueueEvents(state, float.PositiveInfinity);
                state.EventCursor = 0;
                time %= duration;
            }

            QueueEvents(state, time);
            state.Time = time;
            return;
        }

        if (time >= duration)
        {
            time = duration;
            state.Finished = true;
        }

        QueueEvents(state, time);
        state.Time = time;
    }

    private void QueueEvents(MotionState state, float upTo)
    {
        if (state.FadingOut)
        {
            return;
        }

        IReadOnlyList<MotionEvent> events = state.Clip.Events;
        while (state.EventCursor < events.Count && events[state.EventCursor].Time <= upTo)
        {
            if (eventCount < QueueCapacity)
            {
                eventQueue[eventCount++] = (state.Clip, events[state.EventCursor].Name);
            }

            state.EventCursor++;
        }
    }

    private void Enqueue(int instance)
    {
        // More than a queue's worth of clips ending in one frame cannot happen with 8 layers; guard anyway.
        if (endCount < QueueCapacity)
        {
            endQueue[endCount++] = instance;
        }
    }

    private void FireCallbacks(float deltaTime)
    {
        inCallbacks = true;
        callbackDelta = deltaTime;
        try
        {
            for (int i = 0; i < eventCount; i++)
            {
                try
                {
                    OnEvent?.Invoke(eventQueue[i].Clip, eventQueue[i].Name);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"motion event '{eventQueue[i].Name}' of '{eventQueue[i].Clip.Name}'");
                }
            }

            eventCount = 0;

            // A callback may stop everything (which empties the queue) or play again; read the count each time.
            // One that throws must not cost the others their call, nor this frame its pose.
            for (int i = 0; i < endCount; i++)
            {
                try
                {
                    OnClipEnd?.Invoke(endQueue[i]);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"motion end callback for instance {endQueue[i]}");
                }
            }
        }
        finally
        {
            endCount = 0;
            eventCount = 0;
            inCallbacks = false;
        }
    }
}
