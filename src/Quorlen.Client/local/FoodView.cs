/*
 * Ties the sprite's visibility to this component's enabled state, so GameState.DeactivateFood
 * hides an item by switching the view off; with no renderer set, the toggle does nothing.
 */
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Local;

/// <summary>Shows the item's sprite exactly while this view is enabled.</summary>
public sealed class FoodView : Component
{
    public float scaleFactor = 1f;
    public FoodState? foodState;
    public SpriteRenderer? spriteRenderer;

    protected override void OnEnable() => SetSpriteShown(true);

    protected override void OnDisable() => SetSpriteShown(false);

    private void SetSpriteShown(bool shown)
    {
        if (spriteRenderer is not null)
        {
            spriteRenderer.Enabled = shown;
        }
    }
}
