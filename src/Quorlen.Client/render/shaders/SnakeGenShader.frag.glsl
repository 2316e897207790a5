#version 330

// A lit tube: shaded across its width as a half cylinder, the skin repeating every two thicknesses
// along the body, a dark soft rim, and in turbo bright bands running from head to tail.

in vec2 vBody;
in vec2 vSide;
in float vTail;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform int _SnakeGlowEnabled;
uniform float _SnakeGlowOffset;

out vec4 finalColor;

// Toward the light, in world axes: up and to the left on the screen, and toward the viewer (-z).
const vec3 kLight = vec3(-0.3436, 0.4200, -0.8400);
// Halfway between the light and the viewer.
const vec3 kHalf = vec3(-0.1791, 0.2189, -0.9592);

void main()
{
    // -1 at side +1, +1 at side -1; the tube's surface normal leans out toward the side it is on.
    float c = vBody.y * 2.0 - 1.0;
    float up = sqrt(max(0.0, 1.0 - c * c));
    vec2 side = length(vSide) > 1e-4 ? normalize(vSide) : vec2(1.0, 0.0);
    vec3 normal = vec3(-c * side, -up);

    vec4 skin = texture(_MainTex, vec2(fract(vBody.x * 0.5), vBody.y)) * _Color;
    float diffuse = max(dot(normal, kLight), 0.0);
    float specular = pow(max(dot(normal, kHalf), 0.0), 36.0);
    vec3 color = skin.rgb * (0.32 + 0.78 * diffuse) + vec3(0.28 * specular);

    float rim = smoothstep(0.7, 1.0, abs(c));
    color *= 1.0 - 0.5 * rim;
    color *= 1.0 - 0.18 * smoothstep(0.75, 1.0, vTail);

    if (_SnakeGlowEnabled != 0)
    {
        float phase = vBody.x * 0.35 - _SnakeGlowOffset * 0.12;
        float band = pow(0.5 + 0.5 * cos(6.2831853 * phase), 6.0);
        color += (0.55 * skin.rgb + vec3(0.45)) * band * (1.0 - 0.6 * rim) + 0.12 * skin.rgb;
    }
    finalColor = vec4(color, 1.0);
}
