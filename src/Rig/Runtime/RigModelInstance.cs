using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;

namespace Wallmate.Rig.Runtime;

/// <summary>
/// One evaluated copy of a model: parameter values, part opacities, and the mesh positions of the last
/// evaluation. Every buffer is allocated here, once; <see cref="Evaluate"/> allocates nothing.
/// One frame runs in this order: reset parameters, motions, breath / blink / gaze / lip sync, physics,
/// deformers parents first, mesh vertices.
/// </summary>
public sealed partial class RigModelInstance
{
    private readonly float[] parameters;
    private readonly float[] partOpacities;
    private readonly float[] positions;
    private readonly RigMeshState[] meshes;
    private readonly int[] drawOrder;
    private readonly BlinkDriver? blink;
    private readonly PhysicsSimulation physics;
    private float breathTime;

    public RigModelInstance(RigModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        parameters = new float[model.Parameters.Count];
        partOpacities = new float[model.Parts.Count];
        int total = model.Meshes.Sum(m => m.Vertices.Length);
        positions = new float[total];
        meshes = new RigMeshState[model.Meshes.Count];
        for (int i = 0, offset = 0; i < meshes.Length; i++)
        {
            meshes[i] = new RigMeshState(model.Meshes[i], i, positions, offset);
            offset += model.Meshes[i].Vertices.Length;
        }

        drawOrder = Enumerable.Range(0, meshes.Length).OrderBy(i => model.Meshes[i].DrawOrder).ThenBy(i => i).ToArray();
        blink = model.Procedural.Blink is { } settings ? new BlinkDriver(settings) : null;
        physics = new PhysicsSimulation(model);
        deformerValues = model.Deformers.Select(d => new float[d.Rest.Length]).ToArray();
        deformerWorld = new float[model.Deformers.Count * 6];
        deformerOpacity = new float[model.Deformers.Count];
        warpPoints = model.Deformers.Select(d => d.Kind == DeformerKind.Warp ? new float[d.Rest.Length] : []).ToArray();
        ResetParameters();
        UpdateGeometry();
    }

    public RigModel Model { get; }

    /// <summary>Current parameter values, by the model's parameter index. Writable between the steps of a frame.</summary>
    public Span<float> Parameters => parameters;

    public Span<float> PartOpacities => partOpacities;

    public IReadOnlyList<RigMeshState> Meshes => meshes;

    /// <summary>Mesh indices from back to front (draw order, then file order).</summary>
    public ReadOnlySpan<int> DrawOrder => drawOrder;

    /// <summary>Every mesh's positions in one buffer, for a single upload; each mesh's slice starts at its <see cref="RigMeshState.Offset"/>.</summary>
    public ReadOnlyMemory<float> AllPositions => positions;

    /// <summary>Gaze direction, -1..1 on each axis, as a gaze follower last set it; added to the gaze parameters.</summary>
    public float GazeX { get; set; }

    public float GazeY { get; set; }

    /// <summary>Mouth openness from the voice, in the lip-sync parameters' own units; the parameters take the larger of it and their value.</summary>
    public float LipSync { get; set; }

    /// <summary>Whether blink runs (a clip that closes the eyes still can, as blink only multiplies).</summary>
    public bool BlinkEnabled { get; set; } = true;

    public bool BreathEnabled { get; set; } = true;

    public bool PhysicsEnabled { get; set; } = true;

    /// <summary>Evaluations done so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Blinks now (the model must have a blink); one already under way goes on as it was.</summary>
    public void Blink() => blink?.Trigger();

    public float GetParameter(string id)
    {
        int index = Model.FindParameter(id);
        return index < 0 ? throw new ArgumentException($"model '{Model.Name}' has no parameter '{id}'", nameof(id)) : parameters[index];
    }

    /// <summary>Runs one whole frame. <paramref name="motions"/> may be null (no clips).</summary>
    public void Evaluate(float deltaTime, MotionPlayer? motions = null)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }

        ResetParameters();
        motions?.Update(this, deltaTime);
        ApplyProcedural(deltaTime);
        if (PhysicsEnabled)
        {
            physics.Step(parameters, Model, deltaTime);
        }

        UpdateGeometry();
        FrameCount++;
    }

    /// <summary>Step 1: every parameter to its default, every part to its own opacity.</summary>
    public void ResetParameters()
    {
        IReadOnlyList<RigParameter> definitions = Model.Parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            parameters[i] = definitions[i].Default;
        }

        IReadOnlyList<RigPart> parts = Model.Parts;
        for (int i = 0; i < partOpacities.Length; i++)
        {
            partOpacities[i] = parts[i].Opacity;
        }
    }

    /// <summary>Step 3: breath adds, blink multiplies, gaze adds, lip sync takes the max; then values are clamped to their ranges.</summary>
    public void ApplyProcedural(float deltaTime)
    {
        ProceduralSettings procedural = Model.Procedural;
        breathTime += deltaTime;
        if (BreathEnabled)
        {
            IReadOnlyList<BreathSettings> breath = procedural.Breath;
            for (int i = 0; i < breath.Count; i++)
            {
                BreathSettings b = breath[i];
                double phase = breathTime % b.Period / b.Period;
                parameters[b.Parameter] += b.Offset + (b.Amplitude * (float)Math.Sin(phase * 2 * Math.PI));
            }
        }

        if (blink is not null)
        {
            float open = blink.Advance(deltaTime);
            if (BlinkEnabled)
            {
                foreach (int parameter in blink.Parameters)
                {
                    parameters[parameter] *= open;
                }
            }
        }

        IReadOnlyList<GazeTarget> gaze = procedural.Gaze;
        for (int i = 0; i < gaze.Count; i++)
        {
            GazeTarget g = gaze[i];
            parameters[g.Parameter] += (g.Axis == GazeAxis.X ? GazeX : GazeY) * g.Scale;
        }

        IReadOnlyList<int> lipSync = procedural.LipSync;
        for (int i = 0; i < lipSync.Count; i++)
        {
            parameters[lipSync[i]] = Math.Max(parameters[lipSync[i]], LipSync);
        }

        ClampParameters();
    }

    private void ClampParameters()
    {
        IReadOnlyList<RigParameter> definitions = Model.Parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            float value = parameters[i];
            RigParameter p = definitions[i];
            parameters[i] = float.IsNaN(value) ? p.Default : Math.Clamp(value, p.Min, p.Max);
        }

        for (int i = 0; i < partOpacities.Length; i++)
        {
            float value = partOpacities[i];
            partOpacities[i] = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        }
    }
}
