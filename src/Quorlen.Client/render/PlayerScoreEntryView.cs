using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Render;

/// <summary>One scoreboard row: a name label and a score label.</summary>
public sealed class PlayerScoreEntryView : Component
{
    public Text? playerNameText;
    public Text? playerScoreText;
}
