using Quorlen.Engine.UI;

namespace Quorlen.Client.Tests.Gaze;

/// <summary>A widget that notes each event it takes, with the frame it came in.</summary>
public sealed class GazeWidget : Selectable
{
    public List<string> Events { get; } = [];

    protected override void OnSelect() => Note("select");

    protected override void OnDeselect() => Note("deselect");

    protected override void OnPointerDown() => Note("down");

    protected override void OnPointerUp() => Note("up");

    protected override void OnPointerClick() => Note("click");

    private void Note(string what) => Events.Add($"{Engine.Time.FrameCount}:{what}");
}
