using System.Text.Json.Serialization;

namespace Quorlen.Desktop;

/// <summary>What a headless run prints when it ends, as one JSON line.</summary>
public sealed record RunReport(
    [property: JsonPropertyName("frames")] int Frames,
    [property: JsonPropertyName("snakes")] int Snakes,
    [property: JsonPropertyName("playerAlive")] bool PlayerAlive,
    [property: JsonPropertyName("playerScore")] int PlayerScore,
    [property: JsonPropertyName("food")] int Food,
    [property: JsonPropertyName("deaths")] int Deaths,
    [property: JsonPropertyName("frameMedianUs")] double FrameMedianUs,
    [property: JsonPropertyName("frameMaxUs")] double FrameMaxUs);
