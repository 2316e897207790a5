namespace Quorlen.Engine.Raylib;

/// <summary>
/// The fragment program that bends the two eye views for a headset's lenses: a radial (barrel) warp about
/// each lens centre, stretched a little more for blue than for red, as the lens splits colours.
/// </summary>
/// <remarks>It runs after raylib's default vertex stage, which hands over <c>fragTexCoord</c> across the whole side-by-side picture.</remarks>
public static class LensDistortion
{
    public const string FragmentSource = """
        #version 330

        in vec2 fragTexCoord;

        uniform sampler2D texture0;
        // Lens and eye-half centres, in the side-by-side picture's texture coordinates.
        uniform vec2 leftLens;
        uniform vec2 rightLens;
        uniform vec2 leftEye;
        uniform vec2 rightEye;
        // Texture offsets to lens units, and lens units back to texture offsets.
        uniform vec2 toLens;
        uniform vec2 fromLens;
        // Warp factor 1 + k1 r^2 + k2 r^4 + k3 r^6, as (k0, k1, k2, k3).
        uniform vec4 warp;
        // Red's extra stretch x + y r^2, and blue's z + w r^2.
        uniform vec4 chroma;

        out vec4 finalColor;

        void main()
        {
            bool right = fragTexCoord.x >= 0.5;
            vec2 lens = right ? rightLens : leftLens;
            vec2 eye = right ? rightEye : leftEye;
            vec2 p = (fragTexCoord - lens) * toLens;
            float r2 = dot(p, p);
            float grow = warp.x + r2 * (warp.y + r2 * (warp.z + r2 * warp.w));
            vec2 bent = fromLens * p * grow;
            vec2 red = lens + bent * (chroma.x + chroma.y * r2);
            vec2 green = lens + bent;
            vec2 blue = lens + bent * (chroma.z + chroma.w * r2);
            // Blue reaches farthest; past this eye's half the lens shows nothing.
            vec2 reach = abs(blue - eye);
            if (reach.x > 0.25 || reach.y > 0.5)
            {
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
                return;
            }
            finalColor = vec4(texture(texture0, red).r, texture(texture0, green).g, texture(texture0, blue).b, 1.0);
        }
        """;
}
