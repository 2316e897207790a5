using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The one place where the engine's frame meets OpenGL's. Matrices here are System.Numerics ones
/// (row vectors: v × model × view × projection); <see cref="ToGl"/> transposes them for raylib and GLSL,
/// which multiply column vectors.
/// </summary>
/// <remarks>
/// A camera looks along its local +z with its local +y up and +x right; OpenGL's eye looks along −z.
/// The view matrix therefore ends with a z mirror, which keeps +x right and +y up on the screen and
/// turns every triangle's winding around, so the world pass draws with back-face culling off.
/// </remarks>
public readonly struct ViewMatrices
{
    private static readonly Matrix4x4 s_mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public ViewMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
    }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>The matrices of a camera for a screen of that aspect ratio (width over height).</summary>
    public static ViewMatrices Of(Camera camera, float aspect)
    {
        Transform t = camera.Transform;
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
        Matrix4x4 projection = camera.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane)
            : Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        return new ViewMatrices(worldToCamera * s_mirrorZ, projection);
    }

    /// <summary>An orthographic view of the world's origin, for a scene without a main camera.</summary>
    public static ViewMatrices Default(float halfHeight, float aspect) =>
        new(Matrix4x4.CreateTranslation(0f, 0f, 10f) * s_mirrorZ, Orthographic(halfHeight, aspect, 0.3f, 1000f));

    /// <summary>
    /// The matrices that put world point (x, y) <paramref name="unitsPerWorldUnit"/> × (x, y) canvas units from
    /// the pivot of <paramref name="rect"/>, on a screen of the given pixels; the near side of z faces the viewer.
    /// </summary>
    public static ViewMatrices OfWorldView(UI.RectTransform rect, float unitsPerWorldUnit, float canvasScale, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(rect);
        (Vector2 min, Vector2 size) = rect.Rect;
        Vector2 pivot = (min + (size * rect.Pivot)) * canvasScale;
        float pixelsPerUnit = unitsPerWorldUnit * canvasScale;
        // To screen pixels with y up from the bottom, then the same z mirror as a camera's view.
        Matrix4x4 view = Matrix4x4.CreateScale(pixelsPerUnit) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0f) * s_mirrorZ;
        const float depth = 10000f;
        var projection = new Matrix4x4
        {
            M11 = 2f / Math.Max(1, screenWidth),
            M22 = 2f / Math.Max(1, screenHeight),
            M33 = -1f / depth,
            M41 = -1f,
            M42 = -1f,
            M44 = 1f,
        };
        return new ViewMatrices(view, projection);
    }

    /// <summary>
    /// Like <see cref="OfWorldView"/>, on a canvas in the world: world point (x, y) goes <paramref name="unitsPerWorldUnit"/> × (x, y)
    /// canvas units from the pivot of <paramref name="rect"/>, and on through the canvas's pixels (y down from its top, <paramref name="canvasHeight"/> high) to the eye.
    /// </summary>
    public static ViewMatrices OfWorldViewOnCanvas(UI.RectTransform rect, float unitsPerWorldUnit, float canvasHeight, Matrix4x4 canvasPixelsToEye, Matrix4x4 projection)
    {
        ArgumentNullException.ThrowIfNull(rect);
        (Vector2 min, Vector2 size) = rect.Rect;
        Vector2 pivot = min + (size * rect.Pivot);
        Matrix4x4 toPixels = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, canvasHeight, 0f);
        Matrix4x4 view = Matrix4x4.CreateScale(unitsPerWorldUnit) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0f) * toPixels * canvasPixelsToEye;
        return new ViewMatrices(view, projection);
    }

    /// <summary>The model matrix of an object: scale, then rotation, then position.</summary>
    public static Matrix4x4 Model(Transform transform) =>
        Matrix4x4.CreateScale(transform.LossyScale)
        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
        * Matrix4x4.CreateTranslation(transform.Position);

    /// <summary>As raylib and GLSL expect it (column vectors).</summary>
    public static Matrix4x4 ToGl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>OpenGL's clip depth runs from −1 to 1 (System.Numerics builds 0 to 1), so these are written out.</summary>
    private static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        var m = new Matrix4x4
        {
            M11 = 1f / halfWidth,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
        return m;
    }

    private static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * (MathF.PI / 180f));
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }
}
