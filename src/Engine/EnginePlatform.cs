/*
 * Tells players from editors on each desktop system; an unset value reads as LinuxPlayer (0).
 */
namespace Wallmate.Engine;

/// <summary>Where the engine runs.</summary>
public enum EnginePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    MacPlayer,
    Android,
    IOS,
    WindowsEditor,
    MacEditor,
    LinuxEditor,
}
