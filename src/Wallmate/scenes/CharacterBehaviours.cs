using Wallmate.Engine.Assets.Templates;

/// <summary>
/// Adds the character's behaviour controllers by their class names, as object templates name components.
/// The controllers (motions, clip playback, touches, idle) are found among the loaded classes; one that is
/// not there is one error line and the rest are still added.
/// </summary>
public static class CharacterBehaviours
{
    public const string Animation = "Ctrl_Animation";
    public const string AnimationPlay = "Ctrl_AnimationPlay";
    public const string ModleTrigger = "Ctrl_ModleTrigger";
    public const string IdlePlay = "Ctrl_IdlePlay";

    /// <summary>Adds the controllers named, in order; each one's creation step runs as it is added.</summary>
    public static void Add(SceneObject character, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(character);
        foreach (string name in names)
        {
            Type? type = ComponentTypes.Find(name, out _);
            if (type is null)
            {
                Log.Error("character behaviour " + name + " is not part of this build; the character goes without it");
                continue;
            }

            character.Attach((Component)Activator.CreateInstance(type)!);
        }
    }
}
