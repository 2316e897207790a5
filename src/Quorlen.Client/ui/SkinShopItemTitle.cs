using Quorlen.Content;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>Names a shop item's skin in its label, once the skin list has given the item its skin number.</summary>
public sealed class SkinShopItemTitle : Component
{
    public SelectSkinButton skinButton = null!;
    public Text title = null!;

    protected override void Start() => title.text = SnakeSkins.Title(skinButton.skinID);
}
