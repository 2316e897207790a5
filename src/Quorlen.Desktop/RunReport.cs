using System.Text.Json.Serialization;

namespace Quorlen.Desktop;

/// <summary>What a headless run prints when it ends, as one JSON line; an online match adds what it received.</summary>
/// <remarks><c>playerDiedAtFrame</c> is the frame on which the player's snake died, or null; <c>scene</c> the scene the run ended in.</remarks>
public sealed record RunReport(
    [property: JsonPropertyName("frames")] int Frames,
    [property: JsonPropertyName("snakes")] int Snakes,
    [property: JsonPropertyName("playerAlive")] bool PlayerAlive,
    [property: JsonPropertyName("playerScore")] int PlayerScore,
    [property: JsonPropertyName("food")] int Food,
    [property: JsonPropertyName("deaths")] int Deaths,
    [property: JsonPropertyName("frameMedianUs")] double FrameMedianUs,
    [property: JsonPropertyName("frameMaxUs")] double FrameMaxUs,
    [property: JsonPropertyName("playerDiedAtFrame")] int? PlayerDiedAtFrame,
    [property: JsonPropertyName("scene")] string? Scene)
{
    [JsonPropertyName("connected")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Connected { get; init; }

    [JsonPropertyName("playerId")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? PlayerId { get; init; }

    [JsonPropertyName("datagramsReceived")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? DatagramsReceived { get; init; }

    [JsonPropertyName("datagramsDropped")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? DatagramsDropped { get; init; }

    /// <summary>Live networked snakes and food items: what the last snapshot left in the scene.</summary>
    [JsonPropertyName("netSnakes")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? NetSnakes { get; init; }

    [JsonPropertyName("netFood")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? NetFood { get; init; }
}
