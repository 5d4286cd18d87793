#version 330

// One pass of a separable Gaussian blur along BLUR_AXIS (each pass defines it: (1, 0) along rows, (0, 1) along columns);
// the taps spread by _blurSize texels, so the blur widens as _blurSize grows. Seven taps with bilinear
// filtering cover about 13 texels.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 _texelSize;
uniform float _blurSize;

out vec4 finalColor;

const float weights[4] = float[](0.324, 0.232, 0.0855, 0.0205);

void main()
{
    vec2 stride = BLUR_AXIS * _texelSize * max(_blurSize, 0.0);
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        vec2 offset = stride * float(i);
        sum += texture(texture0, fragTexCoord + offset) * weights[i];
        sum += texture(texture0, fragTexCoord - offset) * weights[i];
    }

    finalColor = sum;
}
