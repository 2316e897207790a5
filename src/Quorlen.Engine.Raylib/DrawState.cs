using Quorlen.Engine.Scene;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>What the world pass and the UI pass both draw with: the engine, its GPU resources, and the eye being drawn.</summary>
internal sealed class DrawState(GameEngine engine) : IDisposable
{
    public const int Quads = 0x0007;

    public GameEngine Engine { get; } = engine;

    public GpuResources Gpu { get; } = new(engine.Log);

    /// <summary>Each eye draws in its half of a stereo texture.</summary>
    public bool Stereo { get; set; }

    /// <summary>The eye's size in pixels: the window's, or its half's in stereo.</summary>
    public int ScreenWidth { get; set; }

    public int ViewHeight { get; set; }

    /// <summary>Where the eye's half starts in the stereo texture (scissor rectangles are placed in the whole texture).</summary>
    public int EyeLeft { get; set; }

    /// <summary>Flushes what was drawn through pushed view matrices, and returns to the screen's.</summary>
    public static void PopViewMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose() => Gpu.Dispose();
}
