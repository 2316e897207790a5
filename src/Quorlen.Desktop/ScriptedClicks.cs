using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop;

/// <summary>Clicks named widgets in turn, each as soon as it is on screen and reacts: menus driven from the command line.</summary>
/// <remarks>At most one click a frame, so each click's consequences (a panel shown, a scene loaded) come before the next.</remarks>
public sealed class ScriptedClicks(IReadOnlyList<string> names)
{
    private int _next;

    /// <summary>The first name not yet clicked, or none when every click is done.</summary>
    public string? Pending => _next < names.Count ? names[_next] : null;

    /// <summary>At the start of a frame, inside it as a player's click would be: clicks the next widget if it is there.</summary>
    public void OnFrameStarting(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Pending is not { } name || EventSystem.Of(engine) is not { } events || Reachable(engine, name) is not { } target)
        {
            return;
        }
        events.SetSelected(target);
        events.SendPointerDown(target);
        events.SendPointerUp(target);
        events.SendPointerClick(target);
        _next++;
    }

    /// <summary>The last live object of that name with an interactive widget: a scene's own copy, not one on its way out.</summary>
    private static GameObject? Reachable(GameEngine engine, string name)
    {
        GameObject? found = null;
        foreach (GameObject obj in engine.Objects)
        {
            if (obj.Name == name && !obj.IsDestroyed && obj.GetComponent<Selectable>() is { IsInteractive: true })
            {
                found = obj;
            }
        }
        return found;
    }
}
