/*
 * Turns the JSON of a motion clip into a MotionClip whose curves are parallel arrays of times,
 * values and stepped flags. The path overload loads the bytes for the byte overload, which reads
 * the duration first because it bounds the times of events and keys. ReadCurve walks the keys of
 * one curve in file order and calls SampleBezier for bezier segments, which appends to the same
 * three lists. Those lists grow in step, and their times increase strictly. Target ids stay
 * strings, as no model is at hand to resolve them against.
 */
using System.Text.Json;
using Wallmate.Engine.Json;
using Wallmate.Rig.Motion;

namespace Wallmate.Rig.Loading;

/// <summary>
/// Reads a motion clip file (JSON, format 1) and checks it; a refused file raises a
/// <see cref="RigFormatException"/> naming the file and the place. Bezier segments are sampled here, once.
/// </summary>
public static class MotionClipReader
{
    public const string Extension = ".motion.json";

    /// <summary>Linear pieces per bezier segment; enough that the polyline is within a pixel on a character's angles.</summary>
    internal const int BezierSamples = 16;

    /// <summary>
    /// Caps the clip's duration and both fades; times of keys and events are held to the clip's own
    /// duration instead.
    /// </summary>
    internal const float MaxDuration = 3600f;

    public static MotionClip Read(byte[] bytes, string fileName)
    {
        using JsonDocument document = RigJson.Open(bytes, fileName, out JsonCursor root);
        // NaN marks an absent 'duration': a number within 0.001..3600 can't be NaN, so the test
        // below tells a missing value from a given one.
        float duration = root.FloatIn("duration", float.NaN, 0.001f, MaxDuration);
        if (float.IsNaN(duration))
        {
            throw root.Fail("'duration' is missing");
        }

        float fadeIn = root.FloatIn("fadeIn", 0f, 0f, MaxDuration);
        float fadeOut = root.FloatIn("fadeOut", 0f, 0f, MaxDuration);
        var curves = new List<MotionCurve>();
        foreach (JsonCursor curve in root.Child("curves").Items())
        {
            curves.Add(ReadCurve(curve, duration));
        }

        var events = new List<MotionEvent>();
        foreach (JsonCursor item in root.OptionalChild("events")?.Items() ?? [])
        {
            events.Add(new MotionEvent(item.FloatIn("time", 0f, 0f, duration), item.String("name")));
        }

        // Events may stand in the file in whatever order and come out by rising time. List.Sort is
        // not stable, so events that share a time have no guaranteed order between them.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new MotionClip(RigModelReader.StripExtension(fileName), fileName, duration, root.Bool("loop", false), fadeIn, fadeOut, [.. curves], [.. events]);
    }

    public static MotionClip Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    private static MotionCurve ReadCurve(JsonCursor curve, float duration)
    {
        curve.ExpectObject();
        string targetName = curve.String("target");
        MotionCurveTarget target = targetName switch
        {
            "parameter" => MotionCurveTarget.Parameter,
            "partOpacity" => MotionCurveTarget.PartOpacity,
            _ => throw curve.Child("target").Fail($"target '{targetName}' is neither 'parameter' nor 'partOpacity'"),
        };
        string id = curve.String("id");
        JsonCursor keys = curve.Child("keys");
        if (keys.Count == 0)
        {
            throw keys.Fail($"curve '{id}' has no keys");
        }

        var times = new List<float>();
        var values = new List<float>();
        var stepped = new List<bool>();
        float previousTime = 0f;
        float previousValue = 0f;
        int k = 0;
        foreach (JsonCursor key in keys.Items())
        {
            key.ExpectObject();
            float time = key.FloatIn("time", float.NaN, 0f, duration);
            if (float.IsNaN(time))
            {
                throw key.Fail("'time' is missing");
            }

            float value = key.Float("value");
            if (k == 0)
            {
                if (key.Has("segment"))
                {
                    throw key.Child("segment").Fail("the first key starts the curve; segments belong to the keys they lead to");
                }

                times.Add(time);
                values.Add(value);
                stepped.Add(false);
            }
            else
            {
                // The test refuses equal times too: a key at 0.5 after one at 0.5 fails, so no
                // segment has zero length.
                if (!(time > previousTime))
                {
                    throw key.Child("time").Fail($"key times must increase: {JsonCursor.Format(time)} follows {JsonCursor.Format(previousTime)}");
                }

                string segment = key.OptionalString("segment") ?? "linear";
                switch (segment)
                {
                    case "linear":
                        break;
                    case "stepped":
                        // The flag belongs to the point where a segment starts, and the last point
                        // added is the previous key, so that one is marked. For keys at 0 and 1
                        // with the second 'stepped', the flags become [true, false].
                        stepped[^1] = true;
                        break;
                    case "bezier":
                        SampleBezier(key, previousTime, previousValue, time, value, times, values, stepped);
                        break;
                    default:
                        throw key.Child("segment").Fail($"segment '{segment}' is not linear, bezier or stepped");
                }

                times.Add(time);
                values.Add(value);
                stepped.Add(false);
            }

            previousTime = time;
            previousValue = value;
            k++;
        }

        return new MotionCurve(target, id, [.. times], [.. values], [.. stepped]);
    }

    /// <summary>Adds the inner sample points of a cubic segment whose handles are absolute (time, value) pairs.</summary>
    private static void SampleBezier(JsonCursor key, float t0, float v0, float t3, float v3, List<float> times, List<float> values, List<bool> stepped)
    {
        JsonCursor handlesNode = key.Child("handles");
        float[] handles = handlesNode.FloatArray();
        if (handles.Length != 4)
        {
            throw handlesNode.Fail($"handles are [time1, value1, time2, value2], found {handles.Length} numbers");
        }

        float t1 = handles[0];
        float v1 = handles[1];
        float t2 = handles[2];
        float v2 = handles[3];

        // Handles outside the segment's time span would make the curve run backwards in time.
        if (t1 < t0 || t1 > t3 || t2 < t0 || t2 > t3)
        {
            throw handlesNode.Fail($"handle times must lie within {JsonCursor.Format(t0)}..{JsonCursor.Format(t3)}");
        }

        float lastTime = t0;
        for (int i = 1; i < BezierSamples; i++)
        {
            // s is the fraction along the segment, 1/16 to 15/16; both ends are left out since the
            // keys themselves supply them. The weights a to d are the cubic Bernstein terms and
            // add up to 1: at i = 8 they are 0.125, 0.375, 0.375 and 0.125, so the times 0, 0, 1,
            // 1 give 0.5.
            float s = (float)i / BezierSamples;
            float u = 1f - s;
            float a = u * u * u;
            float b = 3f * u * u * s;
            float c = 3f * u * s * s;
            float d = s * s * s;
            float time = (a * t0) + (b * t1) + (c * t2) + (d * t3);
            // Rounding can bring a sample level with its neighbour or with the end key, as in a
            // very short segment at a late time. Such a sample is dropped to keep the times
            // strictly increasing, so a segment may add fewer than 15 points.
            if (time <= lastTime || time >= t3)
            {
                continue;
            }

            times.Add(time);
            values.Add((a * v0) + (b * v1) + (c * v2) + (d * v3));
            stepped.Add(false);
            lastTime = time;
        }
    }
}
