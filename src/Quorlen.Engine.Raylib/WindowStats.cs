namespace Quorlen.Engine.Raylib;

/// <summary>
/// What a window run measured: frames, wall time, and the time of the draw pass, of stepping the engine,
/// and of presenting the picture (raylib's end of frame: the swap, where a software GL finishes rasterising),
/// and how many sprites were left out of drawing because nothing of them could show.
/// </summary>
public sealed record WindowStats(long Frames, TimeSpan Wall, TimeSpan Draw, TimeSpan Step, TimeSpan Present, long LayersLeftOut = 0)
{
    public double FramesPerSecond => Wall > TimeSpan.Zero ? Frames / Wall.TotalSeconds : 0;

    public double DrawMsPerFrame => Frames > 0 ? Draw.TotalMilliseconds / Frames : 0;

    public double StepMsPerFrame => Frames > 0 ? Step.TotalMilliseconds / Frames : 0;

    public double PresentMsPerFrame => Frames > 0 ? Present.TotalMilliseconds / Frames : 0;

    public override string ToString() =>
        $"frames {Frames}, {FramesPerSecond:F1} fps, draw {DrawMsPerFrame:F3} ms/frame CPU, step {StepMsPerFrame:F3} ms/frame, present {PresentMsPerFrame:F3} ms/frame, {LayersLeftOut} hidden layers left out";
}
