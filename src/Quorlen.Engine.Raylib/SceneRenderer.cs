using System.Diagnostics;
using Quorlen.Engine.Scene;
using Raylib_cs;
using Color = Quorlen.Engine.Rendering.Color;
using EngineCamera = Quorlen.Engine.Rendering.Camera;

namespace Quorlen.Engine.Raylib;

/// <summary>Draws an engine's scene with raylib: the world through the main camera, then every canvas.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly DrawState _state;
    private readonly WorldPass _world;
    private readonly UiPass _ui;
    private StereoView? _stereo;

    public SceneRenderer(GameEngine engine)
    {
        _state = new DrawState(engine);
        _world = new WorldPass(_state);
        _ui = new UiPass(_state, _world);
    }

    /// <summary>What fills the screen before anything is drawn.</summary>
    public Color Background { get; set; } = new(0.05f, 0.06f, 0.09f);

    /// <summary>Half the view's height, in world units, while the scene has no main camera.</summary>
    public float DefaultViewHalfHeight
    {
        get => _world.DefaultViewHalfHeight;
        set => _world.DefaultViewHalfHeight = value;
    }

    /// <summary>CPU time spent in <see cref="Draw"/> so far, and how many draws it covers.</summary>
    public TimeSpan DrawTime { get; private set; }

    public long DrawCount { get; private set; }

    /// <summary>Sprites left out so far because nothing of them could show.</summary>
    public long LayersLeftOut => _world.LeftOut;

    /// <summary>
    /// Draws for a headset: each eye in its half of the window, through raylib's eye matrices and the lens
    /// distortion. Screen canvases are drawn in each eye, as large as the eye's half.
    /// </summary>
    public bool Stereo
    {
        get => _state.Stereo;
        set => _state.Stereo = value;
    }

    /// <summary>Draws one frame between raylib's BeginDrawing and EndDrawing; in stereo, the size is the whole window's.</summary>
    public void Draw(int width, int height)
    {
        long started = Stopwatch.GetTimestamp();
        _world.LeaveOutHidden = EngineCamera.Main(_state.Engine) is not { UseOcclusionCulling: false };
        if (Stereo && width >= 2 && height >= 1)
        {
            DrawStereo(width, height);
        }
        else
        {
            Raylib_cs.Raylib.ClearBackground(ToRaylib(Background));
            float aspect = height > 0 ? (float)width / height : 1f;
            ViewMatrices view = _world.ViewFor(aspect);
            _world.Draw(view);
            _state.ScreenWidth = width;
            _state.ViewHeight = height;
            _ui.Draw(view, height);
        }
        Rlgl.DrawRenderBatchActive();
        DrawTime += Stopwatch.GetElapsedTime(started);
        DrawCount++;
    }

    public void Dispose()
    {
        _stereo?.Dispose();
        _state.Dispose();
        _ui.Dispose();
    }

    private void DrawStereo(int width, int height)
    {
        int eyeWidth = width / 2;
        EngineCamera? head = EngineCamera.Main(_state.Engine);
        _stereo ??= new StereoView();
        bool perspective = head is { Orthographic: false };
        _stereo.Prepare(width, height, perspective ? head!.FieldOfView : 60f);
        Raylib_cs.Raylib.BeginTextureMode(_stereo.Target);
        Raylib_cs.Raylib.ClearBackground(ToRaylib(Background));
        for (int eye = 0; eye < 2; eye++)
        {
            _state.EyeLeft = eye * eyeWidth;
            Rlgl.Viewport(_state.EyeLeft, 0, eyeWidth, height);
            // Screen drawing in this eye is in its own pixels, y down, as on the window.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, eyeWidth, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            ViewMatrices view = perspective
                ? _stereo.Eye(ViewMatrices.Of(head!, (float)eyeWidth / height).View, eye, head!.NearClipPlane, head.FarClipPlane)
                : _world.ViewFor((float)eyeWidth / height);
            _world.Draw(view);
            _state.ScreenWidth = eyeWidth;
            _state.ViewHeight = height;
            _ui.Draw(view, height);
            Rlgl.DrawRenderBatchActive();
        }
        _state.EyeLeft = 0;
        Raylib_cs.Raylib.EndTextureMode();
        _stereo.Present(width, height);
    }

    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
