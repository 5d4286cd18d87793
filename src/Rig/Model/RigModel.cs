using Wallmate.Engine.Assets;

namespace Wallmate.Rig.Model;

/// <summary>
/// A loaded character model, immutable and shareable: many <see cref="Runtime.RigModelInstance"/>s may
/// evaluate one model. Load it with <see cref="Loading.RigModelReader"/> or as a "rig-model" asset.
/// </summary>
public sealed class RigModel : Asset
{
    private readonly Dictionary<string, int> parameterIndex;
    private readonly Dictionary<string, int> partIndex;

    internal RigModel(string name, RigParameter[] parameters, RigPart[] parts, RigDeformer[] deformers, RigMesh[] meshes,
        RigHitArea[] hitAreas, PhysicsChainDefinition[] physics, ProceduralSettings procedural)
        : base(name)
    {
        Parameters = parameters;
        Parts = parts;
        Deformers = deformers;
        Meshes = meshes;
        HitAreas = hitAreas;
        Physics = physics;
        Procedural = procedural;
        TextureNames = meshes.Select(m => m.Texture).Distinct(StringComparer.Ordinal).ToArray();
        parameterIndex = Index(parameters.Select(p => p.Id));
        partIndex = Index(parts.Select(p => p.Id));
    }

    public IReadOnlyList<RigParameter> Parameters { get; }

    /// <summary>Every texture file the meshes name, once each, in order of first use; load these beside the model file.</summary>
    public IReadOnlyList<string> TextureNames { get; }

    public IReadOnlyList<RigPart> Parts { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<RigDeformer> Deformers { get; }

    public IReadOnlyList<RigMesh> Meshes { get; }

    public IReadOnlyList<RigHitArea> HitAreas { get; }

    public IReadOnlyList<PhysicsChainDefinition> Physics { get; }

    public ProceduralSettings Procedural { get; }

    /// <summary>The index of a parameter by id, or -1.</summary>
    public int FindParameter(string id) => parameterIndex.GetValueOrDefault(id, -1);

    /// <summary>The index of a hit area by id, or -1.</summary>
    public int FindHitArea(string id)
    {
        for (int i = 0; i < HitAreas.Count; i++)
        {
            if (HitAreas[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of a part by id, or -1.</summary>
    public int FindPart(string id) => partIndex.GetValueOrDefault(id, -1);

    private static Dictionary<string, int> Index(IEnumerable<string> ids)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (string id in ids)
        {
            map[id] = i++;
        }

        return map;
    }
}
