// Bends the fixed ring strip of a snake along its backbone texture. Shared by both snake body programs,
// which add their own main().
//
// Ring layout: vertexPosition.x is the ring's length parameter, in snake thicknesses; x = 0.5 sits on
// the head point (backbone texel 0), x below that is the round head cap, and x grows toward the tail,
// so arc length from the head point is (x - 0.5) * 2 * _SnakeRadius. vertexPosition.y is the side
// (-1 or +1), vertexPosition.z = (1 - side) / 2 runs across the body.

in vec3 vertexPosition;

uniform sampler2D _BackboneTex;
uniform int _BackboneTexDim;
uniform int _BackboneLength;
uniform float _SnakeLength;
uniform float _SnakeRadius;
uniform float _SnakeVertexDensity;

// x: thicknesses from the head point (negative on the head cap); y: 0 to 1 across the body.
out vec2 vBody;
// World direction in which side +1 lies; lights the tube.
out vec2 vSide;
// 0 at the head point, 1 at the tail end.
out float vTail;

// Outside the clip volume on every axis: triangles made only of such corners are dropped whole.
const vec4 kGone = vec4(2.0, 2.0, 2.0, 1.0);

// The first eleven gaps of the strip are a quarter of the others; ring 11 sits at x = 2.75 / density.
const float kDenseEnd = 2.625;

vec2 backbonePoint(int i)
{
    return texelFetch(_BackboneTex, ivec2(i % _BackboneTexDim, i / _BackboneTexDim), 0).xy;
}

vec2 turnLeft(vec2 v)
{
    return vec2(-v.y, v.x);
}

vec2 blendDirections(vec2 a, vec2 b, float t)
{
    vec2 m = mix(a, b, t);
    float len = length(m);
    return len > 1e-5 ? m / len : b;
}

// Half-width over the radius: a half disc in front of the head point, then full width, easing to
// 0.4 over the last stretch of the body.
float widthFactor(float d, float thickness)
{
    float r = 0.5 * thickness;
    if (d < 0.0)
    {
        float c = d / r;
        return sqrt(max(0.0, 1.0 - c * c));
    }
    float taper = max(min(0.4 * _SnakeLength, 4.0 * thickness), 1e-4);
    float f = clamp((_SnakeLength - d) / taper, 0.0, 1.0);
    return 0.4 + 0.6 * (1.0 - (1.0 - f) * (1.0 - f));
}

// The backbone point at arc length d >= 0 and the tangent toward the tail there. The walk stops at d
// (peeking at one more texel to round the corner ahead) and never reads at or beyond _BackboneLength.
// False when the backbone ends before d; then point is the last point.
bool pointAt(float d, float smoothing, out vec2 point, out vec2 tangent)
{
    int n = _BackboneLength;
    vec2 prev = backbonePoint(0);
    vec2 prevDir = vec2(0.0, -1.0);
    bool hasPrevDir = false;
    float walked = 0.0;
    for (int i = 1; i < n; ++i)
    {
        vec2 cur = backbonePoint(i);
        vec2 seg = cur - prev;
        float len = length(seg);
        if (len > 1e-6)
        {
            vec2 dir = seg / len;
            if (walked + len >= d)
            {
                float u = d - walked;
                point = prev + dir * u;
                tangent = dir;
                // Corners are rounded over a short stretch on both sides, meeting at the bisector.
                float h = min(smoothing, 0.5 * len);
                if (hasPrevDir && u < h)
                {
                    tangent = blendDirections(prevDir, dir, 0.5 + 0.5 * u / h);
                }
                else if (len - u < h && i + 1 < n)
                {
                    vec2 ahead = backbonePoint(i + 1) - cur;
                    float aheadLen = length(ahead);
                    if (aheadLen > 1e-6)
                    {
                        tangent = blendDirections(ahead / aheadLen, dir, 0.5 + 0.5 * (len - u) / h);
                    }
                }
                return true;
            }
            walked += len;
            prevDir = dir;
            hasPrevDir = true;
        }
        prev = cur;
    }
    point = prev;
    tangent = prevDir;
    return false;
}

// The world position of this vertex; false when its ring is past the tail and the vertex is gone.
bool bendRing(out vec3 world)
{
    float r = _SnakeRadius;
    float thickness = 2.0 * r;
    float len = _SnakeLength;
    float d = (vertexPosition.x - 0.5) * thickness;
    float side = vertexPosition.y;
    vBody = vec2(d / max(thickness, 1e-6), vertexPosition.z);
    vSide = vec2(1.0, 0.0);
    vTail = 1.0;
    world = vec3(0.0);
    // Most rings of the strip lie past the tail of all but the longest snakes: they leave before any walk.
    if (_BackboneLength <= 0 || r <= 0.0 || d > len)
    {
        return false;
    }
    float density = max(_SnakeVertexDensity, 1e-3);
    float nextGap = (vertexPosition.x > kDenseEnd / density ? 1.0 : 0.25) / density * thickness;
    // The last ring before the tail closes the body to a point: the ring after it is gone, and a
    // quad between a ring of some width and a gone ring would streak across the screen.
    bool closing = d + 1.01 * nextGap > len;

    vec2 point;
    vec2 tangent;
    bool onBackbone = pointAt(max(d, 0.0), 0.5 * r, point, tangent);
    if (d < 0.0)
    {
        point += tangent * d;
    }
    float halfWidth = (onBackbone && !closing) ? widthFactor(d, thickness) * r : 0.0;
    vec2 left = turnLeft(tangent);
    world = vec3(point + left * (side * halfWidth), 0.0);
    vSide = left;
    vTail = clamp(d / max(len, 1e-6), 0.0, 1.0);
    return true;
}
