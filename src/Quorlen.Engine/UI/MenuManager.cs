using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>The menu navigator: keeps exactly one of its panels visible, with a short fade-in on each switch.</summary>
public sealed class MenuManager : Component
{
    private float _elapsed;

    public GameObject[] Panels { get; set; } = [];

    /// <summary>Shown, without a fade, when the navigator first runs if no menu was chosen before.</summary>
    public GameObject? InitialMenu { get; set; }

    /// <summary>Length of the fade-in after a switch; 0 switches at once.</summary>
    public float TransitionSeconds { get; set; } = 0.25f;

    public GameObject? CurrentMenu { get; private set; }

    /// <summary>Opacity of the current menu for drawing: 0 at a switch, rising to 1 over the transition.</summary>
    public float Fade { get; private set; } = 1f;

    public bool IsTransitioning => Fade < 1f;

    /// <summary>Makes <paramref name="panel"/> the only active panel (none hides them all) and starts the fade.</summary>
    public void GoToMenu(GameObject? panel)
    {
        foreach (GameObject p in Panels)
        {
            if (p != panel)
            {
                p.SetActive(false);
            }
        }
        panel?.SetActive(true);
        CurrentMenu = panel;
        _elapsed = 0f;
        Fade = TransitionSeconds > 0f ? 0f : 1f;
    }

    protected override void Start()
    {
        if (CurrentMenu is null && InitialMenu is not null)
        {
            GoToMenu(InitialMenu);
            Fade = 1f;
        }
    }

    protected override void Update()
    {
        if (Fade >= 1f)
        {
            return;
        }
        _elapsed += Time.DeltaTime;
        Fade = TransitionSeconds > 0f ? Math.Min(1f, _elapsed / TransitionSeconds) : 1f;
    }
}
