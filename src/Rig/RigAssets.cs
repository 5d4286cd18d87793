using Wallmate.Engine.Assets;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;

namespace Wallmate.Rig;

/// <summary>The rig runtime's asset types, "rig-model" (.model.json) and "motion-clip" (.motion.json).</summary>
public static class RigAssets
{
    public const string ModelType = "rig-model";
    public const string ClipType = "motion-clip";

    public static AssetType ModelAssetType { get; } = new(ModelType, typeof(RigModel),
        static (bytes, name) => RigModelReader.Read(bytes, name + RigModelReader.Extension), RigModelReader.Extension)
    {
        DisplayName = "rig model",
    };

    public static AssetType ClipAssetType { get; } = new(ClipType, typeof(MotionClip),
        static (bytes, name) => MotionClipReader.Read(bytes, name + MotionClipReader.Extension), MotionClipReader.Extension)
    {
        DisplayName = "motion clip",
    };

    /// <summary>
    /// Adds both types to <paramref name="registry"/> (when null, <see cref="AssetTypeRegistry.Current"/>:
    /// the running engine's, or the defaults later engines copy). The program calls this once its engine
    /// is made, before it opens bundles; calling it again changes nothing.
    /// </summary>
    public static void Register(AssetTypeRegistry? registry = null)
    {
        registry ??= AssetTypeRegistry.Current;
        registry.Register(ModelAssetType);
        registry.Register(ClipAssetType);
    }
}
