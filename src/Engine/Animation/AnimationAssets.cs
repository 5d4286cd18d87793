using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Animation;

/// <summary>The animation driver's asset type, "animation-controller" (.controller.json).</summary>
public static class AnimationAssets
{
    public const string ControllerType = "animation-controller";

    public static AssetType ControllerAssetType { get; } = new(ControllerType, typeof(AnimationController),
        static (bytes, name) => AnimationController.Decode(name, bytes), AnimationController.Extension)
    {
        DisplayName = "animation controller",
    };

    /// <summary>
    /// Adds the type to <paramref name="registry"/> (when null, <see cref="AssetTypeRegistry.Current"/>:
    /// the running engine's, or the defaults later engines copy). The program and the bundle builder call
    /// this once at start-up, before they read assets; again changes nothing.
    /// </summary>
    public static void Register(AssetTypeRegistry? registry = null) => (registry ?? AssetTypeRegistry.Current).Register(ControllerAssetType);
}
