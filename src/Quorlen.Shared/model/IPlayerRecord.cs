namespace Quorlen.Model;

/// <summary>
/// What the player's own snake needs of the player's profile: the skin it wears and where its final score
/// goes. The client registers one as the engine's singleton; a server has none.
/// </summary>
public interface IPlayerRecord
{
    int SkinID { get; }

    /// <summary>Takes the final score of a match (last score, and best when higher); saves nothing.</summary>
    void RecordFinalScore(int score);
}
