using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The headset's picture: raylib's stereo configuration of a headset as large as the window, a render
/// texture that holds both eyes side by side, and the lens distortion that brings it to the window.
/// </summary>
/// <remarks>
/// The headset's screen has the window's proportions, with each lens centred over its eye's half, and its
/// eye distance is chosen so that raylib's eye projections have the head camera's vertical field of view.
/// </remarks>
internal sealed unsafe class StereoView : IDisposable
{
    private const float ScreenHeightMetres = 0.07f;
    private const float EyeDistanceMetres = 0.064f;

    // A moderate barrel, and a lens that spreads blue about one per cent beyond green and red a little short of it.
    private static readonly Vector4 s_warp = new(1f, 0.2f, 0.15f, 0f);
    private static readonly Vector4 s_chroma = new(0.994f, -0.003f, 1.01f, 0.002f);

    private VrStereoConfig _config;
    private RenderTexture2D _target;
    private Shader _shader;
    private bool _loaded;
    private (int Width, int Height, float FieldOfView) _built;

    /// <summary>The texture that the eyes are drawn into, the left eye in its left half.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>Builds the configuration and the texture for this window and head camera, unless they are built already.</summary>
    public void Prepare(int width, int height, float fieldOfView)
    {
        if (_loaded && _built == (width, height, fieldOfView))
        {
            return;
        }
        Release();
        var device = new VrDeviceInfo
        {
            HResolution = width,
            VResolution = height,
            VScreenSize = ScreenHeightMetres,
            HScreenSize = ScreenHeightMetres * width / Math.Max(1, height),
            InterpupillaryDistance = EyeDistanceMetres,
        };
        device.LensSeparationDistance = device.HScreenSize * 0.5f;
        device.LensDistortionValues[0] = s_warp.X;
        device.LensDistortionValues[1] = s_warp.Y;
        device.LensDistortionValues[2] = s_warp.Z;
        device.LensDistortionValues[3] = s_warp.W;
        device.ChromaAbCorrection[0] = s_chroma.X;
        device.ChromaAbCorrection[1] = s_chroma.Y;
        device.ChromaAbCorrection[2] = s_chroma.Z;
        device.ChromaAbCorrection[3] = s_chroma.W;
        // With the lenses centred, the picture's edge is one lens unit out, where the warp grows by the sum of its factors.
        float edgeGrowth = s_warp.X + s_warp.Y + s_warp.Z + s_warp.W;
        float halfAngle = fieldOfView * 0.5f * (MathF.PI / 180f);
        device.EyeToScreenDistance = ScreenHeightMetres * 0.5f * edgeGrowth / MathF.Tan(halfAngle);
        _config = Raylib_cs.Raylib.LoadVrStereoConfig(device);
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        byte[] source = Encoding.UTF8.GetBytes(LensDistortion.FragmentSource + "\0");
        fixed (byte* fs = source)
        {
            _shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        Set("leftLens", new Vector4(_config.LeftLensCenter, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("rightLens", new Vector4(_config.RightLensCenter, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("leftEye", new Vector4(_config.LeftScreenCenter, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("rightEye", new Vector4(_config.RightScreenCenter, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("toLens", new Vector4(_config.ScaleIn, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("fromLens", new Vector4(_config.Scale, 0f, 0f), ShaderUniformDataType.Vec2);
        Set("warp", s_warp, ShaderUniformDataType.Vec4);
        Set("chroma", s_chroma, ShaderUniformDataType.Vec4);
        _loaded = true;
        _built = (width, height, fieldOfView);
    }

    /// <summary>
    /// One eye's matrices: half the eye distance to the side of the head camera, and raylib's projection for that
    /// eye with the head camera's clip planes (they change from frame to frame as the match's fog moves).
    /// </summary>
    /// <remarks>
    /// raylib's eye offset also lifts the eyes and moves them forward of the head, as from a neck's pivot; here
    /// the head camera is the eyes' midpoint, where the gaze starts, so only the sideways part is kept: lifted
    /// eyes would see the gaze's dot above the widget it points at. raylib's matrices are for column vectors,
    /// the engine's for row vectors, so each is transposed.
    /// </remarks>
    public ViewMatrices Eye(Matrix4x4 headView, int eye, float near, float far)
    {
        Matrix4x4 projection = Matrix4x4.Transpose(eye == 0 ? _config.Projection1 : _config.Projection2);
        projection.M33 = (far + near) / (near - far);
        projection.M43 = 2f * far * near / (near - far);
        Matrix4x4 offset = Matrix4x4.Transpose(eye == 0 ? _config.ViewOffset1 : _config.ViewOffset2);
        return new ViewMatrices(headView * Matrix4x4.CreateTranslation(offset.M41, 0f, 0f), projection);
    }

    /// <summary>Draws both eyes through the lenses to the whole window.</summary>
    public void Present(int width, int height)
    {
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        // A render texture's rows run up from the bottom: flipped on the way out.
        Raylib_cs.Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0f, 0f, _target.Texture.Width, -_target.Texture.Height),
            new Rectangle(0f, 0f, width, height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    public void Dispose() => Release();

    private void Set(string name, Vector4 value, ShaderUniformDataType type)
    {
        int location = Raylib_cs.Raylib.GetShaderLocation(_shader, name);
        if (location >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(_shader, location, &value, type);
        }
    }

    private void Release()
    {
        if (!_loaded)
        {
            return;
        }
        Raylib_cs.Raylib.UnloadShader(_shader);
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        Raylib_cs.Raylib.UnloadVrStereoConfig(_config);
        _loaded = false;
    }
}
