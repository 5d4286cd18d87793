#version 330

// A bar that fills from left to right: texture coordinates left of _Progress (0..1) show in full,
// the rest as a faint track.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Progress;

out vec4 finalColor;

void main()
{
    vec4 color = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float filled = step(fragTexCoord.x, clamp(_Progress, 0.0, 1.0));
    finalColor = mix(vec4(color.rgb * 0.35, color.a * 0.35), color, filled);
}
