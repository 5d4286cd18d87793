namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// A small room in the classic comb-and-allpass shape: four damped feedback combs in parallel, then two
/// allpass diffusers. The right channel's delays are a little longer so the room sounds wide.
/// </summary>
internal static class Reverb
{
    private static readonly int[] Combs = [1116, 1188, 1277, 1356];
    private static readonly int[] Allpasses = [556, 441];

    public static float[] Process(float[] input, int spread, float feedback = 0.8f, float damping = 0.3f)
    {
        var output = new float[input.Length];
        foreach (int baseDelay in Combs)
        {
            int delay = baseDelay + spread;
            var line = new float[delay];
            float low = 0;
            for (int i = 0, p = 0; i < input.Length; i++, p = (p + 1) % delay)
            {
                float back = line[p];
                low = (back * (1 - damping)) + (low * damping);
                line[p] = (input[i] * 0.25f) + (low * feedback);
                output[i] += back;
            }
        }

        foreach (int baseDelay in Allpasses)
        {
            int delay = baseDelay + spread;
            var line = new float[delay];
            for (int i = 0, p = 0; i < output.Length; i++, p = (p + 1) % delay)
            {
                float back = line[p];
                float x = output[i];
                line[p] = x + (back * 0.5f);
                output[i] = back - x;
            }
        }

        return output;
    }
}
