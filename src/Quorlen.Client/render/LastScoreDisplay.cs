/*
 * Each LateUpdate hands ScoreLabel.Show the number it returned last time, so the label is
 * rewritten only on a change and stays untouched while no profile exists.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Profile;

namespace Quorlen.Render;

/// <summary>Shows the profile's last score.</summary>
public sealed class LastScoreDisplay : Component
{
    public Text? text;

    private int? _shown;

    protected override void LateUpdate() => _shown = ScoreLabel.Show(text, PlayerProfile.Instance?.lastScore, _shown);
}
