using Wallmate.Engine.Assets.Templates;

/// <summary>The charging scene: the charging figure in portrait, its animation following the host's charging state.</summary>
public sealed class PowerCharge : Component
{
    public SceneObject? characters;

    protected override void OnCreated() => PortraitOnly.Apply(Runtime.Screen);

    protected override void OnFirstFrame()
    {
        ObjectTemplate? template = AssetsManager.Load<ObjectTemplate>(SceneTemplates.ChargeBundle, SceneTemplates.ChargeAsset);
        characters = template is null ? null : SceneTemplates.Create(template);
        characters?.AddComponent<Ctrl_ChargePowerState>();
        new AMessage_SceneLoadFinish().Send();
    }
}
