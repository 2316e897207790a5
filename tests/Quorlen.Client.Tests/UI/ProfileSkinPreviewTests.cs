/*
 * Starts the whole game on a temporary data directory and checks the snake beside the nickname
 * field, first for the skin it wears and then for where it lies. The tests drive GameLaunch by
 * tapping named objects and stepping frames, then read the scene back. AssertWears compares the
 * skin number with the loaded texture and materials, while Span gives an object's left and right
 * edges for the layout checks. xUnit makes a new instance for each test, so the tests do not share
 * a saved profile.
 */
using Quorlen.Client.Tests.Scenes;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

/// <summary>The player's snake beside the nickname field, in the real menu of the whole game.</summary>
public sealed class ProfileSkinPreviewTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-menusnake-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_menus_snake_wears_the_chosen_skin_and_a_new_choice_at_once()
    {
        using var game = new GameLaunch(_data);
        game.Step(2);
        game.Tap(AdPluginsObject.AgreeName);
        AssertWears(game, 0);

        game.Tap(MainMenuScene.SkinsName);
        game.Step(30);
        // The property pattern also passes over items without a SelectSkinButton, since null does
        // not match it.
        game.Tap(game.Engine.Objects.First(o => o.Name == MainMenuScene.ShopItemName && o.GetComponent<SelectSkinButton>() is { skinID: 3 }));
        Assert.Equal(3, game.Profile.skin);
        // The rewarded ad that follows a choice, then the shop.
        game.Events.SendNavigationKey(NavigationKey.Cancel);
        game.Step();
        game.Events.SendNavigationKey(NavigationKey.Cancel);
        game.Step();

        Assert.NotNull(game.Shown(MainMenuScene.MainPanelName));
        AssertWears(game, 3);
    }

    [Fact]
    public void It_lies_beside_the_nickname_field_and_in_a_headset_within_its_row()
    {
        // The block ends the flat game before the second one starts on the same data directory.
        using (var flat = new GameLaunch(_data))
        {
            flat.Step(2);
            (float fieldLeft, _) = Span(flat, MainMenuScene.NicknameFieldName);
            (_, float snakeRight) = Span(flat, MainMenuScene.PlayerSnakeName);
            Assert.InRange(fieldLeft - snakeRight, 10f, 40f);
        }

        using var vr = new GameLaunch(_data);
        // Set before the first step, so the menu already runs its first frame in headset mode.
        vr.Input.HeadMountedDisplayActive = true;
        vr.Step(2);
        (float left, float right) = Span(vr, MainMenuScene.NicknameFieldName);
        (_, float head) = Span(vr, MainMenuScene.PlayerSnakeName);
        // The whole row within the column of buttons, which one eye sees whole.
        (float columnLeft, float columnRight) = Span(vr, MainMenuScene.PlayName);
        Assert.Equal(columnRight, right, 1);
        // The head is the snake's right end. Taking off 5.2 world units, scaled to menu units,
        // gives its left end, which may pass the column's edge by at most 20.
        Assert.True(head < left && head - (5.2f * MainMenuScene.VRPlayerSnakeUnitsPerWorldUnit) >= columnLeft - 20f, $"the snake from {head} is not in the row from {columnLeft} to {left}");
    }

    private static void AssertWears(GameLaunch game, int skin)
    {
        SnakeState snake = game.Require(MainMenuScene.PlayerSnakeName).GetComponentInChildren<SnakeState>()!;
        SnakeMeshGenerator look = snake.GetComponent<SnakeMeshGenerator>()!;
        Assert.Equal(skin, snake.snakeSkinID);
        // Compared by reference, so the snake must hold the very objects that the resource store
        // returns for this skin.
        Assert.Same(game.Engine.Resources.Load<TextureBase>(SnakeMeshGenerator.SkinName(skin)), look.snakeSkin);
        Assert.Same(game.Engine.Resources.Load<Material>(SnakeMeshGenerator.HeadMaterialName(skin)), look.mhad);
        Assert.Same(game.Engine.Resources.Load<Material>(SnakeMeshGenerator.CharmMaterialName(skin)), look.mcar);
    }

    private static (float Left, float Right) Span(GameLaunch game, string name)
    {
        (System.Numerics.Vector2 min, System.Numerics.Vector2 size) = game.Require(name).GetComponent<RectTransform>()!.Rect;
        return (min.X, min.X + size.X);
    }
}
