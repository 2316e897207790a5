// Bends the fixed ring strip of a snake along its backbone texture. Shared by the snake body programs
// and the turbo glow, which add their own main().
//
// Ring layout: vertexPosition.x is the ring's length parameter, in snake thicknesses; x = 0.5 sits on
// the head point (backbone texel 0), x below that is the round head cap, and x grows toward the tail,
// so arc length from the head point is (x - 0.5) * 2 * _SnakeRadius. vertexPosition.y is the side
// (-1 or +1), vertexPosition.z = (1 - side) / 2 runs across the body.
//
// The tail ends in a half disc as wide as the body there: the last ring at or before the tail moves
// onto the tail point, and the next kTailCapRings rings, otherwise unused, fan round the tail point.

in vec3 vertexPosition;

uniform sampler2D _BackboneTex;
uniform int _BackboneTexDim;
uniform int _BackboneLength;
uniform float _SnakeLength;
uniform float _SnakeRadius;
uniform float _SnakeVertexDensity;
uniform int _SnakeRingCount;
// How far the outline is pushed out beyond the body's edge; 0 for the body itself.
uniform float _SnakeGlowMargin;

// x: thicknesses from the head point (negative on the head cap); y: 0 to 1 across the body.
out vec2 vBody;
// World direction in which side +1 lies; lights the tube.
out vec2 vSide;
// 0 at the head point, 1 at the tail end.
out float vTail;
// xy: offset from the body's middle line, or from the centre of the cap it is on; z: the body's edge
// there, as a distance from that line or centre. World units, so that a glow can fade from the edge.
out vec3 vOutline;

// Outside the clip volume on every axis: triangles made only of such corners are dropped whole.
const vec4 kGone = vec4(2.0, 2.0, 2.0, 1.0);

// The first eleven gaps of the strip are a quarter of the others; ring 11 sits at x = 2.75 / density.
const float kDenseEnd = 2.625;
const int kDenseRings = 11;

const int kTailCapRings = 4;
const float kHalfPi = 1.5707963;

// The index of the ring at length parameter x.
int ringAt(float x, float density)
{
    if (x < kDenseEnd / density)
    {
        return int(floor(x * density * 4.0 + 0.5));
    }
    return kDenseRings + int(floor((x - 2.75 / density) * density + 0.5));
}

// The last ring at or before length parameter x.
int ringUpTo(float x, float density)
{
    if (x < 2.75 / density)
    {
        return int(floor(x * density * 4.0));
    }
    return kDenseRings + int(floor((x - 2.75 / density) * density));
}

float ringX(int ring, float density)
{
    return ring <= kDenseRings ? float(ring) * 0.25 / density : (2.75 + float(ring - kDenseRings)) / density;
}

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
// False when the backbone ends before d; then point is the last point and reached its arc length.
bool pointAt(float d, float smoothing, out vec2 point, out vec2 tangent, out float reached)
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
                reached = d;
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
    reached = walked;
    return false;
}

// The world position of this vertex; false when its ring is past the tail cap and the vertex is gone.
bool bendRing(out vec3 world)
{
    float r = _SnakeRadius;
    float thickness = 2.0 * r;
    float len = _SnakeLength;
    float margin = max(_SnakeGlowMargin, 0.0);
    float side = vertexPosition.y;
    float density = max(_SnakeVertexDensity, 1e-3);
    vBody = vec2(0.0, vertexPosition.z);
    vSide = vec2(1.0, 0.0);
    vTail = 1.0;
    vOutline = vec3(0.0);
    world = vec3(0.0);
    if (_BackboneLength <= 0 || r <= 0.0)
    {
        return false;
    }
    int tailRing = ringUpTo(len / thickness + 0.5, density);
    float tailD = len;
    // The strip of the longest snakes ends before their tail: then its last rings end the body and make the cap.
    int lastTailRing = _SnakeRingCount - 1 - kTailCapRings;
    if (_SnakeRingCount > 0 && tailRing > lastTailRing)
    {
        tailRing = lastTailRing;
        tailD = (ringX(tailRing, density) - 0.5) * thickness;
    }
    int capStep = ringAt(vertexPosition.x, density) - tailRing;
    // Most rings of the strip lie past the tail of all but the longest snakes: they leave before any walk.
    if (capStep > kTailCapRings)
    {
        return false;
    }
    float d = capStep >= 0 ? tailD : (vertexPosition.x - 0.5) * thickness;

    vec2 point;
    vec2 tangent;
    float reached;
    bool onBackbone = pointAt(max(d, 0.0), 0.5 * r, point, tangent, reached);
    float along;
    float across;
    float edge;
    if (d < 0.0)
    {
        // The head cap, a half disc round the head point; the outline's is larger by the margin.
        edge = r;
        along = d * (r + margin) / r;
        across = (r + margin) * widthFactor(d, thickness);
        d = along;
    }
    else
    {
        // A ring past the end of a backbone shorter than the body sits on its end, as the tail ring does.
        d = onBackbone ? d : reached;
        edge = widthFactor(d, thickness) * r;
        along = 0.0;
        across = edge + margin;
        if (capStep > 0)
        {
            float angle = kHalfPi * float(capStep) / float(kTailCapRings);
            along = across * sin(angle);
            // Exactly 0 at the tip: the gone ring after it must meet a point, not a sliver.
            across = capStep < kTailCapRings ? across * cos(angle) : 0.0;
        }
    }
    vec2 left = turnLeft(tangent);
    world = vec3(point + tangent * along + left * (side * across), 0.0);
    vBody.x = (d + (capStep > 0 ? along : 0.0)) / thickness;
    vSide = left;
    vTail = clamp(d / max(len, 1e-6), 0.0, 1.0);
    vOutline = vec3(along, side * across, edge);
    return true;
}
