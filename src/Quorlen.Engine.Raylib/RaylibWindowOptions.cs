namespace Quorlen.Engine.Raylib;

/// <summary>How the window opens and how long it runs.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Quorlen";

    /// <summary>Frames per second to aim at; 0 draws as fast as the machine allows.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame's picture here, as PNG, before closing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Pictures of this many last frames: several go beside <see cref="ScreenshotPath"/> with "-1", "-2", … (the oldest first) before its extension.</summary>
    public int ScreenshotFrames { get; init; } = 1;

    public bool HeadMountedDisplay { get; init; }
}
