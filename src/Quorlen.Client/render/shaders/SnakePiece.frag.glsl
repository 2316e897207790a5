#version 330

in float vLayer;
in float vShade;

uniform vec4 _Color;
uniform vec4 _AccentColor;
uniform vec4 _DetailColor;

out vec4 finalColor;

void main()
{
    vec4 c = vLayer < 0.5 ? _Color
        : vLayer < 1.5 ? _AccentColor
        : vLayer < 2.5 ? _DetailColor
        : vec4(1.0);
    finalColor = vec4(c.rgb * (0.72 + 0.4 * vShade), c.a);
}
