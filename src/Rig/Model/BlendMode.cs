/*
 * Selects how a mesh blends when drawn; the zero value is Normal.
 */
namespace Wallmate.Rig.Model;

public enum BlendMode
{
    Normal,
    Additive,
    Multiply,
}
