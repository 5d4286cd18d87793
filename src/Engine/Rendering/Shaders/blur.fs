#version 330

// One pass of a separable Gaussian blur along BLUR_AXIS (each pass defines it: (1, 0) along rows, (0, 1)
// along columns). _blurSize is the Gaussian's standard deviation in texels, so the blur widens smoothly as
// it grows. Every texel out to three deviations is weighed (two neighbours per bilinear fetch, at the
// point between them that gives each its own weight), so no strength leaves gaps between taps: gaps are
// what turn a sharp edge into bands and blocks.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 _texelSize;
uniform float _blurSize;

out vec4 finalColor;

const int MaxPairs = 24;

void main()
{
    float sigma = max(_blurSize, 0.0);
    if (sigma < 0.05)
    {
        finalColor = texture(texture0, fragTexCoord);
        return;
    }

    vec2 step = BLUR_AXIS * _texelSize;
    float twoSigmaSquared = 2.0 * sigma * sigma;
    int pairs = min(MaxPairs, int(ceil(3.0 * sigma * 0.5)));
    vec4 sum = texture(texture0, fragTexCoord);
    float total = 1.0;
    for (int p = 0; p < pairs; p++)
    {
        float near = float(2 * p + 1);
        float far = near + 1.0;
        float wNear = exp(-(near * near) / twoSigmaSquared);
        float wFar = exp(-(far * far) / twoSigmaSquared);
        float weight = wNear + wFar;
        vec2 offset = step * ((near * wNear + far * wFar) / weight);
        sum += (texture(texture0, fragTexCoord + offset) + texture(texture0, fragTexCoord - offset)) * weight;
        total += 2.0 * weight;
    }

    finalColor = sum / total;
}
