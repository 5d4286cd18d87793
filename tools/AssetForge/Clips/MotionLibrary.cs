/*
 * Builds the character's motion clips as sets of eased parameter curves. Breath gives the looping
 * clip, and ForRow picks a one-shot act by name and stretches it to the length asked for, since
 * key times are fractions of the duration. Both return a ClipBuilder whose ToJson produces the
 * actual data. Every curve begins and ends at its rest value, 1 for the eye openings and 0 for
 * everything else, so a clip leaves the character as it found it. Keep that when changing keys.
 */
namespace Wallmate.Tools.AssetForge.Clips;

/// <summary>
/// The character's clips, one per motion row by its resName, plus the breathing loop. Each is a small act
/// over the head, eyes, brows, mouth, arms and body; the procedural blink and breath run on top of them.
/// </summary>
internal static class MotionLibrary
{
    /// <summary>
    /// ForRow has no case for this name and returns null for it; the loop comes from Breath.
    /// </summary>
    public const string BreathName = "huxi";
    /// <summary>
    /// Equal to the breath period that ZivraFile writes into the model; change the two together to
    /// keep the same pace.
    /// </summary>
    public const double BreathSeconds = 3.5;

    /// <summary>
    /// Unlike key times, the fades do not scale with the clip: a row of length 2 and one of length
    /// 10 both get 0.25 and 0.3.
    /// </summary>
    private const double FadeIn = 0.25, FadeOut = 0.3;

    /// <summary>
    /// First and last keys are equal, so the loop restarts without a jump. The peak at 0.5 falls at
    /// 0.5 * 3.5 = 1.75.
    /// </summary>
    public static ClipBuilder Breath() =>
        new ClipBuilder(BreathSeconds, true, 0.5, 0.5)
            .Curve("Breath", (0, 0), (0.5, 1), (1, 0))
            .Curve("AngleZ", (0, 0), (0.5, 1.2), (1, 0))
            .Curve("AngleY", (0, 0), (0.5, 1.5), (1, 0));

    /// <summary>The clip for a motion row, or null when its name is not one this library knows.</summary>
    public static ClipBuilder? ForRow(string resName, double length)
    {
        // Created before the name is checked, and simply dropped when no case matches. Each Curve
        // call adds to this same builder and returns it, so a chain of calls ends with the
        // finished clip. The length is not checked here.
        var c = new ClipBuilder(length, false, FadeIn, FadeOut);
        switch (resName)
        {
            case "idle_look":
                // Two neighbouring keys with the same value make a hold, because the eased segment
                // between them is flat. The eyes lead the head: EyeBallX arrives at 0.18 and 0.62,
                // AngleX at 0.22 and 0.68.
                return c.Curve("AngleX", (0, 0), (0.22, -22), (0.42, -22), (0.68, 20), (0.85, 20), (1, 0))
                    .Curve("EyeBallX", (0, 0), (0.18, -0.8), (0.42, -0.8), (0.62, 0.8), (0.85, 0.8), (1, 0))
                    .Curve("AngleY", (0, 0), (0.3, 6), (0.7, 4), (1, 0))
                    .Curve("BodyAngleX", (0, 0), (0.3, -4), (0.75, 4), (1, 0))
                    .Curve("BrowLY", (0, 0), (0.3, 0.3), (0.8, 0.3), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.3, 0.3), (0.8, 0.3), (1, 0));
            case "idle_stretch":
                return c.Curve("ArmLA", (0, 0), (0.35, 1), (0.65, 1), (1, 0))
                    .Curve("ArmRA", (0, 0), (0.35, 1), (0.65, 1), (1, 0))
                    .Curve("AngleY", (0, 0), (0.35, 18), (0.65, 18), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.4, -6), (0.6, 6), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.3, 0.1), (0.7, 0.1), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.3, 0.1), (0.7, 0.1), (1, 1))
                    .Curve("MouthOpenY", (0, 0), (0.35, 0.7), (0.6, 0.6), (0.8, 0), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.35, -0.3), (0.8, 0.6), (1, 0));
            case "idle_hum":
                // Five half swings divide the clip into six steps: 0 at the start, 8 at 1/6, -8 at
                // 2/6 and so on, then back to 0. The body's low and high are passed the other way
                // round, so it stands at -3 whenever the head is at 8.
                return c.Curve("AngleZ", ClipBuilder.Swing(0, 1, 5, -8, 8))
                    .Curve("BodyAngleX", ClipBuilder.Swing(0, 1, 5, 3, -3))
                    .Curve("MouthOpenY", ClipBuilder.Swing(0.05, 0.95, 9, 0.1, 0.35))
                    .Curve("MouthForm", (0, 0), (0.15, 0.8), (0.85, 0.8), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.15, 0.55), (0.85, 0.55), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.15, 0.55), (0.85, 0.55), (1, 1));
            case "wave":
                // The arm peaks at 0.18, 0.42 and 0.66 and falls back only to 0.75 in between, so
                // it stays raised until the last key.
                return c.Curve("ArmRA", (0, 0), (0.18, 1), (0.3, 0.75), (0.42, 1), (0.54, 0.75), (0.66, 1), (0.78, 0.8), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.2, 8), (0.8, 8), (1, 0))
                    .Curve("AngleX", (0, 0), (0.2, 8), (0.8, 8), (1, 0))
                    .Curve("MouthOpenY", (0, 0), (0.2, 0.45), (0.8, 0.45), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.15, 1), (0.85, 1), (1, 0))
                    .Curve("BodyAngleX", (0, 0), (0.25, 3), (0.8, 3), (1, 0));
            case "nod":
                // Two dips, the second shallower (-13 after -16), each followed by a slight
                // overshoot past 0 before the head settles.
                return c.Curve("AngleY", (0, 0), (0.2, -16), (0.4, 2), (0.6, -13), (0.82, 1), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.2, 0.7), (0.8, 0.7), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.2, 0.7), (0.6, 0.7), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.2, 0.7), (0.6, 0.7), (1, 1));
            case "shy":
                // The eyes are turned with the opposite sign to the head, with one quick glance
                // across at 0.6 and back at 0.7.
                return c.Curve("AngleX", (0, 0), (0.25, -16), (0.8, -14), (1, 0))
                    .Curve("AngleY", (0, 0), (0.25, -14), (0.8, -12), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.25, 10), (0.8, 9), (1, 0))
                    .Curve("EyeBallX", (0, 0), (0.2, 0.7), (0.5, 0.7), (0.6, -0.2), (0.7, 0.7), (1, 0))
                    .Curve("EyeBallY", (0, 0), (0.2, -0.6), (0.8, -0.6), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.25, 0.65), (0.8, 0.65), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.25, 0.65), (0.8, 0.65), (1, 1))
                    .Curve("BrowLY", (0, 0), (0.25, -0.5), (0.8, -0.5), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.25, -0.5), (0.8, -0.5), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.25, 0.3), (0.8, 0.3), (1, 0))
                    .Curve("ArmLA", (0, 0), (0.3, -0.8), (0.8, -0.8), (1, 0))
                    .Curve("ArmRA", (0, 0), (0.3, -0.8), (0.8, -0.8), (1, 0))
                    .PartOpacity("Blush", (0, 0), (0.25, 1), (0.85, 1), (1, 0));
            case "laugh":
                return c.Curve("EyeLOpen", (0, 1), (0.12, 0), (0.85, 0), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.12, 0), (0.85, 0), (1, 1))
                    .Curve("MouthOpenY", ClipBuilder.Swing(0.05, 0.95, 7, 0.55, 1))
                    .Curve("MouthForm", (0, 0), (0.1, 1), (0.9, 1), (1, 0))
                    .Curve("AngleY", ClipBuilder.Swing(0, 1, 7, 2, 10))
                    .Curve("AngleZ", (0, 0), (0.3, -7), (0.7, 7), (1, 0))
                    .Curve("BrowLY", (0, 0), (0.15, 0.6), (0.85, 0.6), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.15, 0.6), (0.85, 0.6), (1, 0))
                    .Curve("BodyAngleX", ClipBuilder.Swing(0, 1, 5, -3, 3))
                    .PartOpacity("Blush", (0, 0), (0.3, 0.6), (0.8, 0.6), (1, 0));
            case "surprise":
                // An openness above 1 is the wide range of Zivra.UpperLidAt and LowerLidAt: at 1.2
                // the upper lid rises by 0.2 * 30 = 6 units and the lower one drops by 0.2 * 8 =
                // 1.6.
                return c.Curve("EyeLOpen", (0, 1), (0.1, 1.2), (0.75, 1.2), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.1, 1.2), (0.75, 1.2), (1, 1))
                    .Curve("BrowLY", (0, 0), (0.1, 1), (0.75, 1), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.1, 1), (0.75, 1), (1, 0))
                    .Curve("MouthOpenY", (0, 0), (0.12, 0.75), (0.7, 0.6), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.12, -0.5), (0.7, -0.5), (1, 0))
                    .Curve("AngleY", (0, 0), (0.1, 8), (0.3, 4), (1, 0))
                    .Curve("BodyAngleX", (0, 0), (0.1, -5), (0.4, -3), (1, 0))
                    .Curve("ArmLA", (0, 0), (0.15, 0.25), (0.7, 0.2), (1, 0))
                    .Curve("ArmRA", (0, 0), (0.15, 0.25), (0.7, 0.2), (1, 0));
            case "pout":
                // In Zivra.MouthCurve a form of -1 narrows the closed mouth from 46 to 46 * 0.85 =
                // 39.1 units and puts its corners 4 units below the centre.
                return c.Curve("MouthForm", (0, 0), (0.15, -1), (0.85, -1), (1, 0))
                    .Curve("BrowLY", (0, 0), (0.15, -0.8), (0.85, -0.8), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.15, -0.8), (0.85, -0.8), (1, 0))
                    .Curve("AngleX", (0, 0), (0.2, 16), (0.85, 14), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.2, -9), (0.85, -8), (1, 0))
                    .Curve("AngleY", (0, 0), (0.2, 6), (0.85, 6), (1, 0))
                    .Curve("EyeBallX", (0, 0), (0.2, -0.8), (0.85, -0.8), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.2, 0.8), (0.85, 0.8), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.2, 0.8), (0.85, 0.8), (1, 1))
                    .PartOpacity("Blush", (0, 0), (0.2, 0.5), (0.85, 0.5), (1, 0));
            case "think":
                // The brows take opposite signs, 0.5 and -0.4, for a lopsided look, so these two
                // curves are not meant to match as they do in the other acts.
                return c.Curve("AngleZ", (0, 0), (0.25, 11), (0.85, 11), (1, 0))
                    .Curve("AngleY", (0, 0), (0.25, 10), (0.85, 10), (1, 0))
                    .Curve("AngleX", (0, 0), (0.25, 8), (0.85, 10), (1, 0))
                    .Curve("EyeBallX", (0, 0), (0.25, 0.8), (0.85, 0.8), (1, 0))
                    .Curve("EyeBallY", (0, 0), (0.25, 0.8), (0.85, 0.8), (1, 0))
                    .Curve("BrowLY", (0, 0), (0.25, 0.5), (0.85, 0.5), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.25, -0.4), (0.85, -0.4), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.25, -0.4), (0.85, -0.4), (1, 0))
                    .Curve("ArmRA", (0, 0), (0.3, -0.5), (0.85, -0.5), (1, 0));
            case "cheer":
                // Both arms share the same keys so that they pump together; change one and the
                // other has to follow.
                return c.Curve("ArmLA", (0, 0), (0.18, 1), (0.34, 0.7), (0.5, 1), (0.66, 0.7), (0.8, 1), (1, 0))
                    .Curve("ArmRA", (0, 0), (0.18, 1), (0.34, 0.7), (0.5, 1), (0.66, 0.7), (0.8, 1), (1, 0))
                    .Curve("AngleY", ClipBuilder.Swing(0, 1, 5, 4, 12))
                    .Curve("MouthOpenY", (0, 0), (0.15, 0.8), (0.85, 0.8), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.1, 1), (0.9, 1), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.15, 0), (0.85, 0), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.15, 0), (0.85, 0), (1, 1))
                    .Curve("BrowLY", (0, 0), (0.15, 0.7), (0.85, 0.7), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.15, 0.7), (0.85, 0.7), (1, 0))
                    .Curve("BodyAngleX", ClipBuilder.Swing(0, 1, 5, -3, 3));
            case "sleepy":
                // A doze broken by a start: eyes, head and body all have keys at 0.45 and 0.55, so
                // the jolt takes a tenth of the clip. Move those keys together.
                return c.Curve("EyeLOpen", (0, 1), (0.2, 0.35), (0.45, 0.1), (0.55, 0.6), (0.8, 0.15), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.2, 0.35), (0.45, 0.1), (0.55, 0.6), (0.8, 0.15), (1, 1))
                    .Curve("AngleY", (0, 0), (0.45, -16), (0.55, -2), (0.85, -14), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.45, 14), (0.55, 4), (0.85, 12), (1, 0))
                    .Curve("MouthOpenY", (0, 0), (0.2, 0.7), (0.35, 0.6), (0.45, 0), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.2, -0.3), (0.5, 0), (1, 0))
                    .Curve("BrowLY", (0, 0), (0.3, -0.4), (0.85, -0.4), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.3, -0.4), (0.85, -0.4), (1, 0))
                    .Curve("BodyAngleX", (0, 0), (0.45, 4), (0.55, 0), (0.85, 4), (1, 0));
            case "greet":
                return c.Curve("ArmRA", (0, 0), (0.2, 0.8), (0.32, 0.6), (0.44, 0.8), (0.56, 0.6), (0.7, 0.7), (1, 0))
                    .Curve("AngleY", (0, 0), (0.6, 0), (0.72, -12), (0.85, 0), (1, 0))
                    .Curve("AngleZ", (0, 0), (0.2, 6), (0.7, 6), (1, 0))
                    .Curve("MouthOpenY", (0, 0), (0.1, 0.5), (0.2, 0.15), (0.3, 0.5), (0.4, 0.2), (0.5, 0.45), (0.62, 0), (1, 0))
                    .Curve("MouthForm", (0, 0), (0.1, 1), (0.9, 1), (1, 0))
                    .Curve("EyeLOpen", (0, 1), (0.68, 1), (0.74, 0.5), (0.86, 1), (1, 1))
                    .Curve("EyeROpen", (0, 1), (0.68, 1), (0.74, 0.5), (0.86, 1), (1, 1))
                    .Curve("BrowLY", (0, 0), (0.15, 0.4), (0.85, 0.4), (1, 0))
                    .Curve("BrowRY", (0, 0), (0.15, 0.4), (0.85, 0.4), (1, 0));
            default:
                // The match is exact and case-sensitive, so a name in other letter case also ends
                // here, and the caller has to handle null.
                return null;
        }
    }
}
