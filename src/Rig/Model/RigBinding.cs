namespace Wallmate.Rig.Model;

/// <summary>
/// Keyforms of one object over one to three parameters. <see cref="Deltas"/> holds, per form of the
/// row-major grid (the last parameter varies fastest), the form minus the object's rest values, so that
/// several bindings on one object simply add; <see cref="Opacities"/> holds per form an opacity factor.
/// </summary>
public sealed class RigBinding
{
    internal RigBinding(int[] parameters, float[][] keys, float[] deltas, float[] opacities, int stride)
    {
        Parameters = parameters;
        Keys = keys;
        Deltas = deltas;
        Opacities = opacities;
        Stride = stride;
        GridStrides = new int[parameters.Length];
        int step = 1;
        for (int i = parameters.Length - 1; i >= 0; i--)
        {
            GridStrides[i] = step;
            step *= keys[i].Length;
        }

        FormCount = step;
    }

    /// <summary>Parameter indices, 1 to 3.</summary>
    public IReadOnlyList<int> Parameters { get; }

    /// <summary>Strictly increasing key values per parameter.</summary>
    public IReadOnlyList<float[]> Keys { get; }

    public int FormCount { get; }

    /// <summary>Values per form: 4 for a rotation deformer (origin x, y, angle, scale), 2 per point otherwise.</summary>
    public int Stride { get; }

    internal float[] Deltas { get; }

    internal float[] Opacities { get; }

    internal int[] GridStrides { get; }

    /// <summary>
    /// Adds this binding's blended delta into <paramref name="values"/> and returns its opacity factor.
    /// A value between keys blends the grid's corners multi-linearly; outside the keys it holds the end form.
    /// </summary>
    public float Accumulate(ReadOnlySpan<float> parameterValues, Span<float> values)
    {
        int dimensions = Keys.Count;
        Span<int> low = stackalloc int[3];
        Span<float> fraction = stackalloc float[3];
        int baseIndex = 0;
        for (int d = 0; d < dimensions; d++)
        {
            Locate(Keys[d], parameterValues[Parameters[d]], out low[d], out fraction[d]);
            baseIndex += low[d] * GridStrides[d];
        }

        float opacity = 0f;
        int corners = 1 << dimensions;
        float[] deltas = Deltas;
        int stride = Stride;
        for (int corner = 0; corner < corners; corner++)
        {
            float weight = 1f;
            int index = baseIndex;
            for (int d = 0; d < dimensions; d++)
            {
                if ((corner & (1 << d)) != 0)
                {
                    weight *= fraction[d];
                    index += GridStrides[d];
                }
                else
                {
                    weight *= 1f - fraction[d];
                }
            }

            if (weight == 0f)
            {
                continue;
            }

            opacity += weight * Opacities[index];
            ReadOnlySpan<float> form = deltas.AsSpan(index * stride, stride);
            for (int i = 0; i < form.Length; i++)
            {
                values[i] += weight * form[i];
            }
        }

        return opacity;
    }

    private static void Locate(float[] keys, float value, out int low, out float fraction)
    {
        int last = keys.Length - 1;
        if (last == 0 || value <= keys[0] || float.IsNaN(value))
        {
            low = 0;
            fraction = 0f;
            return;
        }

        if (value >= keys[last])
        {
            low = last - 1;
            fraction = 1f;
            return;
        }

        int i = 0;
        while (value >= keys[i + 1])
        {
            i++;
        }

        low = i;
        fraction = (value - keys[i]) / (keys[i + 1] - keys[i]);
    }
}
