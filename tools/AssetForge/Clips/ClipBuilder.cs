using System.Text.Json;

namespace Wallmate.Tools.AssetForge.Clips;

/// <summary>
/// A motion clip written as eased curves: key times are fractions of the duration, so a clip keeps its
/// shape when its table row changes length; every segment eases out of one key and into the next.
/// </summary>
internal sealed class ClipBuilder(double duration, bool loop, double fadeIn, double fadeOut)
{
    private readonly List<(string Target, string Id, (double U, double V)[] Keys)> curves = [];

    public double Duration { get; } = duration;

    /// <summary>A parameter curve through (fraction of the duration, value) keys.</summary>
    public ClipBuilder Curve(string parameter, params (double U, double V)[] keys)
    {
        curves.Add(("parameter", parameter, keys));
        return this;
    }

    public ClipBuilder PartOpacity(string part, params (double U, double V)[] keys)
    {
        curves.Add(("partOpacity", part, keys));
        return this;
    }

    /// <summary>A value swinging between <paramref name="low"/> and <paramref name="high"/> over a stretch of the clip, eased back to rest at both ends.</summary>
    public static (double U, double V)[] Swing(double from, double to, int halfSwings, double low, double high, double rest = 0)
    {
        var keys = new List<(double U, double V)> { (from, rest) };
        double step = (to - from) / (halfSwings + 1);
        for (int i = 1; i <= halfSwings; i++)
        {
            keys.Add((from + (i * step), i % 2 == 1 ? high : low));
        }

        keys.Add((to, rest));
        return [.. keys];
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteNumber("duration", Round(Duration));
            w.WriteBoolean("loop", loop);
            w.WriteNumber("fadeIn", Round(fadeIn));
            w.WriteNumber("fadeOut", Round(fadeOut));
            w.WriteStartArray("curves");
            foreach (var (target, id, keys) in curves)
            {
                w.WriteStartObject();
                w.WriteString("target", target);
                w.WriteString("id", id);
                w.WriteStartArray("keys");
                for (int k = 0; k < keys.Length; k++)
                {
                    double t = Round(Math.Clamp(keys[k].U, 0, 1) * Duration), v = Round(keys[k].V);
                    w.WriteStartObject();
                    w.WriteNumber("time", t);
                    w.WriteNumber("value", v);
                    if (k > 0)
                    {
                        double t0 = Round(Math.Clamp(keys[k - 1].U, 0, 1) * Duration), v0 = Round(keys[k - 1].V);
                        double third = (t - t0) / 3;
                        w.WriteString("segment", "bezier");
                        w.WriteStartArray("handles");
                        w.WriteNumberValue(Round(t0 + third));
                        w.WriteNumberValue(v0);
                        w.WriteNumberValue(Round(t - third));
                        w.WriteNumberValue(v);
                        w.WriteEndArray();
                    }

                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    private static double Round(double v)
    {
        double r = Math.Round(v * 1000, MidpointRounding.AwayFromZero) / 1000;
        return r == 0 ? 0 : r;
    }
}
