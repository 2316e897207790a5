using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Model;

namespace Quorlen.UI;

/// <summary>Fills a vertical list with one item per skin, each with its preview snake and its select button.</summary>
public sealed class UIGenerateSkinShopItems : Component
{
    public GameObject shopItemPrefab = null!;
    public float yOffset;
    public float ySpacing;
    public int numSnakeSkins = 8;

    protected override void Start()
    {
        RectTransform list = GetComponent<RectTransform>()!;
        for (int i = 0; i < numSnakeSkins; i++)
        {
            GameObject item = Engine.Instantiate(shopItemPrefab);
            item.GetComponentInChildren<SnakeState>()!.snakeSkinID = i;
            item.GetComponentInChildren<SelectSkinButton>()!.skinID = i;

            RectTransform itemRect = item.GetComponent<RectTransform>()!;
            itemRect.Transform.SetParent(list.Transform, keepWorld: false);
            itemRect.AnchoredPosition = new Vector2(0f, yOffset - (ySpacing * i));
            itemRect.Transform.LocalScale = shopItemPrefab.Transform.LocalScale;
        }
        // Tall enough for every item, so the scroll view can reach the last one.
        list.SizeDelta = new Vector2(list.SizeDelta.X, (ySpacing * numSnakeSkins) - yOffset);
    }
}
