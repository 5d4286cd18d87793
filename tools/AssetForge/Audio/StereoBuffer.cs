namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>Two channels of samples that instruments add into, with a pan per note.</summary>
internal sealed class StereoBuffer(int frames, int sampleRate)
{
    public float[] Left { get; } = new float[frames];

    public float[] Right { get; } = new float[frames];

    public int Frames => Left.Length;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Adds <paramref name="voice"/>(seconds since start) from <paramref name="start"/> for <paramref name="seconds"/>, panned from -1 (left) to 1 (right).</summary>
    public void Add(double start, double seconds, double pan, Func<double, double> voice)
    {
        int first = Math.Max(0, (int)Math.Ceiling(start * SampleRate));
        int last = Math.Min(Frames, (int)Math.Ceiling((start + seconds) * SampleRate));
        double angle = (pan + 1) * Math.PI / 4;
        float left = (float)Maths.Cos(angle);
        float right = (float)Maths.Sin(angle);
        for (int i = first; i < last; i++)
        {
            float v = (float)voice((i / (double)SampleRate) - start);
            Left[i] += v * left;
            Right[i] += v * right;
        }
    }
}
