/*
 * Decides whether a curve's id is looked up among parameters or parts.
 */
namespace Wallmate.Rig.Motion;

public enum MotionCurveTarget
{
    Parameter,
    PartOpacity,
}
