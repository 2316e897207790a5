#version 330

// The turbo halo, drawn additively under the body along the same bent strip pushed out by
// _SnakeGlowMargin: brightest at the body's edge and fading to nothing at the outline, breathing
// slowly, with the body's bright bands running through it.

in vec2 vBody;
in vec3 vOutline;

uniform vec4 _Color;
uniform float _SnakeGlowMargin;
uniform float _SnakeGlowOffset;

out vec4 finalColor;

void main()
{
    float beyond = (length(vOutline.xy) - vOutline.z) / max(_SnakeGlowMargin, 1e-5);
    float fade = 1.0 - clamp(beyond, 0.0, 1.0);
    fade *= fade * (1.6 - 0.6 * fade);
    // _SnakeGlowOffset runs ten a second: a breath of about 0.7 s, and the bands at the body's pace.
    float breath = 0.82 + 0.18 * sin(_SnakeGlowOffset * 0.9);
    float band = pow(0.5 + 0.5 * cos(6.2831853 * (vBody.x * 0.35 - _SnakeGlowOffset * 0.12)), 4.0);
    finalColor = vec4(_Color.rgb, clamp(fade * breath * (0.7 + 0.45 * band), 0.0, 1.0) * _Color.a);
}
