#version 330

// A mask: shape only. What is less than half opaque is not part of it; the colour is never written.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    if (texture(texture0, fragTexCoord).a <= 0.5) discard;
    finalColor = vec4(1.0);
}
