using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Drawing;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Rig.Components;

/// <summary>
/// Draws the <see cref="RigModelComponent"/> on the same object through the engine's renderers: one child
/// object with a <see cref="MeshRenderer"/> per rig mesh, made once per model, whose positions are
/// rewritten in place right after each evaluation (nothing allocated per frame). Meshes are stacked by the
/// rig's draw order through <see cref="Renderer.SortingOrder"/>, from <see cref="BaseSortingOrder"/> up;
/// opacity goes into each renderer's colour alpha. Model space (pixels, y down) becomes the object's local
/// space at <see cref="PixelsPerUnit"/> with y up. Meshes share one material per atlas and blend mode, so
/// the additive and multiply meshes blend as the rig says. A mesh with masks shows only inside them (an
/// iris inside its eye white): its renderer is given the masks' renderers. Set <see cref="TextureResolver"/>
/// before the first frame.
/// </summary>
public sealed class RigRenderer : Component
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Mesh> meshes = [];
    private readonly List<(Mesh Mesh, int RigMesh)> hitMeshes = [];
    private readonly List<SceneObject> children = [];
    private bool[] masking = [];
    private RigModelComponent? rig;
    private RigModelInstance? built;
    private SceneObject? hitAreaRoot;
    private float pixelsPerUnit = 100f;
    private bool showHitAreas;

    /// <summary>Finds an atlas by the texture file name a rig mesh gives ("face.png"); null when it is missing.</summary>
    public Func<string, ITexture?>? TextureResolver { get; set; }

    /// <summary>Model pixels per world unit; changing it rebuilds the meshes at the next evaluation.</summary>
    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set
        {
            if (float.IsFinite(value) && value > 0f && value != pixelsPerUnit)
            {
                pixelsPerUnit = value;
                built = null;
            }
        }
    }

    /// <summary>The sorting order of the backmost mesh; the others follow one by one.</summary>
    public int BaseSortingOrder { get; set; }

    /// <summary>Draws the hit areas over the character as translucent shapes.</summary>
    public bool ShowHitAreas
    {
        get => showHitAreas;
        set
        {
            showHitAreas = value;
            hitAreaRoot?.SetActive(value);
        }
    }

    /// <summary>The renderers in the rig's mesh order (index i draws mesh i); empty before the first evaluation.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => renderers;

    /// <summary>Texture names no resolver could find, each logged once.</summary>
    public IReadOnlyCollection<string> MissingTextures => missing;

    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>Where a model-space point lies in the world.</summary>
    public Vector3 ModelToWorld(Vector2 model) =>
        Vector3.Transform(new Vector3(model.X / pixelsPerUnit, -model.Y / pixelsPerUnit, 0f), Transform.LocalToWorld);

    /// <summary>The model-space point under a world point (z ignored), e.g. the pointer for a gaze target.</summary>
    public Vector2 WorldToModel(Vector3 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toLocal))
        {
            return Vector2.Zero;
        }

        Vector3 local = Vector3.Transform(world with { Z = Transform.Position.Z }, toLocal);
        return new Vector2(local.X * pixelsPerUnit, -local.Y * pixelsPerUnit);
    }

    protected override void OnCreated() => Wire();

    protected override void OnFirstFrame()
    {
        Wire();
        if (rig?.Instance is { } instance && built is null)
        {
            Build(instance);
        }
    }

    protected override void OnDestroyed()
    {
        if (rig is not null)
        {
            rig.Evaluated -= OnEvaluated;
        }
    }

    private void Wire()
    {
        if (rig is not null || SceneObject is null)
        {
            return;
        }

        rig = SceneObject.GetComponent<RigModelComponent>();
        if (rig is not null)
        {
            rig.Evaluated += OnEvaluated;
        }
    }

    private void OnEvaluated(RigModelComponent component)
    {
        RigModelInstance? instance = component.Instance;
        if (instance is null || IsDestroyed)
        {
            return;
        }

        if (!ReferenceEquals(built, instance))
        {
            Build(instance);
            return;
        }

        float unitsPerPixel = 1f / pixelsPerUnit;
        IReadOnlyList<RigMeshState> states = instance.Meshes;
        for (int i = 0; i < states.Count; i++)
        {
            RigMeshState state = states[i];
            MeshRenderer renderer = renderers[i];
            renderer.Color = Alpha(state.Opacity);
            // A mask clips by its shape whatever its own opacity, so it keeps moving while hidden.
            if (state.IsVisible || masking[i])
            {
                RigMeshUpload.Update(state, meshes[i], unitsPerPixel);
            }
        }

        if (showHitAreas)
        {
            foreach ((Mesh mesh, int rigMesh) in hitMeshes)
            {
                RigMeshUpload.Update(states[rigMesh], mesh, unitsPerPixel);
            }
        }
    }

    private void Build(RigModelInstance instance)
    {
        foreach (SceneObject child in children)
        {
            child.Destroy();
        }

        children.Clear();
        renderers.Clear();
        meshes.Clear();
        hitMeshes.Clear();
        built = instance;
        float unitsPerPixel = 1f / pixelsPerUnit;
        var materials = new Dictionary<(string Texture, Model.BlendMode Blend), Material?>();
        var rank = new int[instance.Meshes.Count];
        ReadOnlySpan<int> order = instance.DrawOrder;
        for (int r = 0; r < order.Length; r++)
        {
            rank[order[r]] = r;
        }

        foreach (RigMeshState state in instance.Meshes)
        {
            SceneObject child = SceneObject.CreateChild(state.Mesh.Id);
            children.Add(child);
            Mesh mesh = RigMeshUpload.Create(state, unitsPerPixel);
            MeshRenderer renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = MaterialFor(state.Texture, state.Mesh.Blend, materials);
            renderer.SortingOrder = BaseSortingOrder + rank[state.Index];
            renderer.Color = Alpha(state.Opacity);

            // A mesh whose atlas is missing would show as a white shape; leaving it out says more.
            renderer.Enabled = renderer.Material is not null;
            meshes.Add(mesh);
            renderers.Add(renderer);
        }

        masking = new bool[renderers.Count];
        foreach (RigMeshState state in instance.Meshes)
        {
            foreach (int mask in state.Masks)
            {
                renderers[state.Index].Masks.Add(renderers[mask]);
                masking[mask] = true;
            }
        }

        BuildHitAreas(instance, unitsPerPixel);
    }

    private void BuildHitAreas(RigModelInstance instance, float unitsPerPixel)
    {
        hitAreaRoot = SceneObject.CreateChild("hit areas");
        children.Add(hitAreaRoot);
        var material = new Material(Shader.MeshDefaultName);
        int top = BaseSortingOrder + instance.Meshes.Count;
        foreach (RigHitArea area in instance.Model.HitAreas)
        {
            Mesh mesh;
            if (area.Mesh >= 0)
            {
                mesh = HitAreaShapes.OfMesh(area, instance.Meshes[area.Mesh], unitsPerPixel);
                hitMeshes.Add((mesh, area.Mesh));
            }
            else
            {
                mesh = HitAreaShapes.Polygon(area, unitsPerPixel, 4f * unitsPerPixel);
            }

            MeshRenderer renderer = hitAreaRoot.CreateChild("hit " + area.Id).AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
            renderer.SortingOrder = top;
        }

        hitAreaRoot.SetActive(showHitAreas);
    }

    private Material? MaterialFor(string texture, Model.BlendMode blend, Dictionary<(string Texture, Model.BlendMode Blend), Material?> materials)
    {
        if (materials.TryGetValue((texture, blend), out Material? known))
        {
            return known;
        }

        ITexture? found = TextureResolver?.Invoke(texture);
        Material? material = found is null ? null : new Material(Shader.MeshDefaultName)
        {
            MainTexture = found,
            Blend = blend switch
            {
                Model.BlendMode.Additive => Engine.Rendering.BlendMode.Additive,
                Model.BlendMode.Multiply => Engine.Rendering.BlendMode.Multiply,
                _ => Engine.Rendering.BlendMode.Alpha,
            },
        };
        if (found is null && missing.Add(texture))
        {
            Log.Error($"rig renderer on '{SceneObject.Name}': texture '{texture}' of model '{built?.Model.Name}' was not found; its meshes are not drawn");
        }

        materials[(texture, blend)] = material;
        return material;
    }

    private static Color32 Alpha(float opacity) => new(255, 255, 255, (byte)Math.Clamp(MathF.Round(opacity * 255f), 0f, 255f));
}
