/*
 * Plays the game from launch to match and back through taps and navigation keys, and checks what
 * carries over between scenes and between launches. Each GameLaunch stands for one run of the
 * program. Launches in one test share a temporary directory, so whatever a later launch knows it
 * must have read from files there. Disposing a launch quits the game, which saves the profile, so
 * one launch has to be disposed before the next is created.
 */
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Scenes;

/// <summary>The game as a new player meets it, launch after launch on one data directory, by pointer and keyboard.</summary>
public sealed class SceneFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own empty
    /// directory and starts as a new player.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-flow-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Choices_made_in_the_menu_hold_in_the_match_and_across_launches()
    {
        // The block ends this launch before the second one opens the same directory. Without it
        // the nickname, skin and scheme would not yet be saved when they are read back.
        using (var first = new GameLaunch(_data))
        {
            first.Step();
            Assert.Equal(SceneNames.MainMenu, first.Scene);
            // The opening scene gives way to the menu in the first frame, and the consent dialog
            // is there after the second.
            first.Step();
            Assert.NotNull(first.Shown(AdPluginsObject.ConsentDialogName));
            first.Tap(AdPluginsObject.NotNowName);
            Assert.Null(first.Shown(AdPluginsObject.ConsentDialogName));

            first.Tap(MainMenuScene.NicknameFieldName);
            first.Events.SendText("Sidewinder");
            first.Events.SendNavigationKey(NavigationKey.Enter);
            Assert.Equal("Sidewinder", first.Profile.nickname);

            first.Tap(MainMenuScene.SkinsName);
            first.Step(30);
            first.Tap(ShopItem(first, skin: 3));
            Assert.Equal(3, first.Profile.skin);
            // The rewarded ad that follows a choice covers the menu; Escape first closes it, then leaves the shop.
            Assert.IsAssignableFrom<IRewardedAd>(((HouseAdProvider)first.Engine.Ads).ShowingAd);
            first.Events.SendNavigationKey(NavigationKey.Cancel);
            first.Step();
            Assert.False(first.Engine.Ads.IsShowing);
            Assert.NotNull(first.Shown(MainMenuScene.SkinsPanelName));
            first.Events.SendNavigationKey(NavigationKey.Cancel);
            first.Step();
            Assert.NotNull(first.Shown(MainMenuScene.MainPanelName));

            first.Tap("Scheme1");
            first.Step();
            Assert.Equal(1, first.Profile.inputScheme);
            // The button of the scheme in use stops reacting, which shows that the menu has taken
            // up the new choice.
            Assert.False(first.Require("Scheme1").GetComponent<Button>()!.Interactable);

            first.Tap(MainMenuScene.PlayName);
            first.Step(2);
            Assert.Equal(SceneNames.InGameSingleplayer, first.Scene);
            first.Step(5);
            SnakeState player = first.Engine.FindWithTag(Tags.Player)!.GetComponent<SnakeState>()!;
            // The skin was chosen in the menu scene, so finding it on the snake shows that the
            // choice crossed into the match through the profile.
            Assert.Equal(3, player.snakeSkinID);
            ScoreBoardState board = first.Engine.FindWithTag(Tags.ScoreBoard)!.GetComponent<ScoreBoardState>()!;
            Assert.Contains(board.playerScores, row => row.playerName == "Sidewinder");
        }

        using (var second = new GameLaunch(_data))
        {
            second.Step(2);
            // "Not now" stored nothing: the question comes back.
            Assert.NotNull(second.Shown(AdPluginsObject.ConsentDialogName));
            Assert.Equal("Sidewinder", second.Require(MainMenuScene.NicknameFieldName).GetComponent<InputField>()!.Text);
            Assert.Equal(3, second.Profile.skin);
            Assert.Equal(1, second.Profile.inputScheme);
            // Unlike "Not now", agreeing is stored, which is why the third launch shows no dialog.
            second.Tap(AdPluginsObject.AgreeName);
        }

        // Disposed when the method returns, which comes before xUnit calls Dispose and deletes the
        // directory.
        using var third = new GameLaunch(_data);
        third.Step(2);
        Assert.Equal(SceneNames.MainMenu, third.Scene);
        Assert.Null(third.Shown(AdPluginsObject.ConsentDialogName));
    }

    [Fact]
    public void A_match_ends_with_the_game_over_panel_an_interstitial_and_the_menu_60_frames_later()
    {
        using var launch = new GameLaunch(_data);
        launch.Step(2);
        launch.Tap(AdPluginsObject.AgreeName);
        launch.Tap(MainMenuScene.PlayName);
        // Long enough for the interstitial to load.
        launch.Step(60);
        Assert.Equal(SceneNames.InGameSingleplayer, launch.Scene);

        // Removing the player's object is how the test ends the match, without having to steer the
        // snake into anything.
        launch.Engine.Destroy(launch.Engine.FindWithTag(Tags.Player)!);
        // The panel shows in the frame that finds the snake gone; the menu comes 60 frames after that one.
        Assert.True(launch.World.Driver.StepUntil(() => launch.Shown(HudCanvas.GameOverName) is not null, 3));
        // Checks both sides of the limit: after 59 frames the match is still the active scene, and
        // the 60th brings the menu.
        launch.Step(59);
        Assert.Equal(SceneNames.InGameSingleplayer, launch.Scene);
        launch.Step();

        Assert.Equal(SceneNames.MainMenu, launch.Scene);
        // The ad is already showing in the frame that loads the menu, and closing it uncovers the
        // main panel.
        Assert.IsAssignableFrom<IInterstitialAd>(((HouseAdProvider)launch.Engine.Ads).ShowingAd);
        launch.Step();
        launch.Tap(AdPluginsObject.CloseName);
        Assert.False(launch.Engine.Ads.IsShowing);
        Assert.NotNull(launch.Shown(MainMenuScene.MainPanelName));
    }

    [Fact]
    public void Escape_in_a_match_goes_back_to_the_menu()
    {
        using var launch = new GameLaunch(_data);
        launch.Step(2);
        launch.Tap(AdPluginsObject.AgreeName);
        launch.Tap(MainMenuScene.PlayName);
        launch.Step(3);

        // One key press and one frame are enough here, as the snake is still alive and no game
        // over panel has to run out.
        launch.Events.SendNavigationKey(NavigationKey.Cancel);
        launch.Step();

        Assert.Equal(SceneNames.MainMenu, launch.Scene);
    }

    /// <summary>
    /// Shop items share one object name, so the right one is told by the skinID of its
    /// SelectSkinButton. An object without that component fails the pattern and is passed over. If
    /// nothing matches, the method throws, so the test stops here rather than at a tap on nothing.
    /// </summary>
    private static GameObject ShopItem(GameLaunch launch, int skin)
    {
        foreach (GameObject obj in launch.Engine.Objects)
        {
            if (obj.Name == MainMenuScene.ShopItemName && obj.GetComponent<SelectSkinButton>() is { skinID: var id } && id == skin)
            {
                return obj;
            }
        }
        throw new InvalidOperationException($"No shop item for skin {skin}.");
    }
}
