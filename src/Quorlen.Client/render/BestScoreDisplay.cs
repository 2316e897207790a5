using System.Globalization;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Profile;

namespace Quorlen.Render;

/// <summary>Shows the profile's best score.</summary>
public sealed class BestScoreDisplay : Component
{
    public Text? text;

    private int? _shown;

    protected override void LateUpdate() => _shown = ScoreLabel.Show(text, PlayerProfile.Instance?.bestScore, _shown);
}

/// <summary>Writes a score into a label when it differs from what the label shows, so steady frames make no strings.</summary>
internal static class ScoreLabel
{
    public static int? Show(Text? label, int? score, int? shown)
    {
        if (label is null || score is not { } value || value == shown)
        {
            return shown;
        }
        label.text = value.ToString(CultureInfo.InvariantCulture);
        return value;
    }
}
