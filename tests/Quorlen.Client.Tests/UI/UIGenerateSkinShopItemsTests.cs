/*
 * Checks the list of skin items that UIGenerateSkinShopItems builds from a template, covering
 * their number, places, scale, skin ids and the resulting list height. The constructor makes a
 * template with a snake preview and a skin button, then a list object carrying the generator. A
 * test sets the generator's fields first and steps afterwards, because the items are made in the
 * first frame. Items then reads them back as the list's children.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Model;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class UIGenerateSkinShopItemsTests : IDisposable
{
    /// <summary>
    /// Uneven and unlike the default of 1, so a lost or reset scale would show.
    /// </summary>
    private static readonly Vector3 s_templateScale = new(0.5f, 2f, 1f);

    private readonly MenuWorld _menu = new();
    private readonly RectTransform _list;
    private readonly UIGenerateSkinShopItems _generator;

    public UIGenerateSkinShopItemsTests()
    {
        GameObject template = _menu.Engine.CreateTemplate("Item");
        template.AddComponent<RectTransform>();
        template.Transform.LocalScale = s_templateScale;
        template.CreateChild("Preview").AddComponent<SnakeState>();
        GameObject buttonObj = template.CreateChild("Button");
        // Puts the button parts on the template's existing child instead of on a new object, so
        // they are copied with each item.
        _menu.LookButton(on: buttonObj);
        buttonObj.AddComponent<SelectSkinButton>();

        GameObject listObj = _menu.Engine.CreateObject("List");
        _list = listObj.AddComponent<RectTransform>();
        _list.SizeDelta = new Vector2(320f, 50f);
        // Away from the origin on purpose. An item that kept a world position at the origin would
        // get the local position (-400, -300, 0) instead of zero.
        listObj.Transform.Position = new Vector3(400f, 300f, 0f);
        _generator = listObj.AddComponent<UIGenerateSkinShopItems>();
        _generator.shopItemPrefab = template;
    }

    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Collected anew on each read, in child order, which the tests take as skin order.
    /// </summary>
    private List<GameObject> Items => [.. _list.Transform.Children.Select(t => t.GameObject)];

    [Fact]
    public void Eight_items_sit_one_spacing_apart_below_the_offset_and_the_list_fits_them()
    {
        _generator.yOffset = 10f;
        _generator.ySpacing = 100f;
        _menu.Step();

        Assert.Equal(8, _generator.numSnakeSkins);
        // Item i lies at yOffset - ySpacing * i, so the last one is at 10 - 100 * 7 = -690.
        float[] expected = [10f, -90f, -190f, -290f, -390f, -490f, -590f, -690f];
        Assert.Equal(expected, Items.Select(i => i.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        Assert.All(Items, i => Assert.Equal(0f, i.GetComponent<RectTransform>()!.AnchoredPosition.X));
        // The height is count * spacing - offset, here 8 * 100 - 10 = 790. The width of 320 stays
        // as it was set.
        Assert.Equal(new Vector2(320f, 790f), _list.SizeDelta);
    }

    [Theory]
    [InlineData(8, 0f, 50f, 400f)]
    [InlineData(3, 25f, 40f, 95f)]
    [InlineData(1, 0f, 0f, 0f)]
    public void Item_i_previews_and_chooses_skin_i(int skins, float yOffset, float ySpacing, float height)
    {
        _generator.numSnakeSkins = skins;
        _generator.yOffset = yOffset;
        _generator.ySpacing = ySpacing;
        _menu.Step();

        List<GameObject> items = Items;
        Assert.Equal(skins, items.Count);
        for (int i = 0; i < skins; i++)
        {
            Assert.Equal(i, items[i].GetComponentInChildren<SnakeState>()!.snakeSkinID);
            Assert.Equal(i, items[i].GetComponentInChildren<SelectSkinButton>()!.skinID);
            Assert.Equal(yOffset - (ySpacing * i), items[i].GetComponent<RectTransform>()!.AnchoredPosition.Y);
        }
        // The same sum gives 3 * 40 - 25 = 95 for the second case.
        Assert.Equal(height, _list.SizeDelta.Y);
    }

    [Fact]
    public void Items_keep_the_template_scale_and_do_not_keep_a_world_position()
    {
        _generator.yOffset = 10f;
        _generator.ySpacing = 100f;
        _menu.Step();

        Assert.All(Items, i =>
        {
            Assert.Equal(s_templateScale, i.Transform.LocalScale);
            Assert.Equal(Vector3.Zero, i.Transform.LocalPosition);
            Assert.False(i.IsTemplate);
        });
    }

    [Fact]
    public void The_current_skins_item_is_dimmed_in_the_generated_list()
    {
        _menu.Profile.skin = 4;
        _generator.yOffset = 10f;
        _generator.ySpacing = 100f;
        // The second frame gives the buttons made in the first a frame of their own before their
        // state is read.
        _menu.Step(2);

        List<GameObject> items = Items;
        for (int i = 0; i < items.Count; i++)
        {
            Button button = items[i].GetComponentInChildren<Button>()!;
            Assert.Equal(i != 4, button.Interactable);
        }
    }
}
