/*
 * Drives the nickname field through a whole launch by tapping it, sending text and pressing Enter,
 * then reads both the field and the profile. The constructor launches the game on a fresh
 * temporary directory and closes the consent dialog, so each test starts at the main menu with an
 * empty nickname.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Scenes;

/// <summary>The main menu's nickname field on a first launch: its placeholder, and the characters it takes.</summary>
public sealed class NicknameFieldTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-nickname-").FullName;
    private readonly GameLaunch _game;

    public NicknameFieldTests()
    {
        _game = new GameLaunch(_data);
        // The consent dialog is up by the second frame, and the tap below needs it shown, because
        // tapping by name throws when nothing of that name is visible.
        _game.Step(2);
        _game.Tap(AdPluginsObject.NotNowName);
    }

    public void Dispose()
    {
        // Quitting the game saves the profile into the directory, so the game has to end before
        // the directory is deleted.
        _game.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private GameObject FieldObject => _game.Require(MainMenuScene.NicknameFieldName);

    private InputField Field => FieldObject.GetComponent<InputField>()!;

    [Fact]
    public void The_empty_field_says_what_it_is_for_until_it_is_edited()
    {
        Text placeholder = Field.Placeholder!;
        Assert.Equal("", Field.Text);
        Assert.Equal(MainMenuScene.NicknamePlaceholder, placeholder.text);
        Assert.True(placeholder.IsActiveAndEnabled);
        Assert.True(placeholder.Color.A < Field.TextComponent!.Color.A, "the placeholder is not dimmer than the text");

        _game.Tap(FieldObject);
        // Starting to edit hides the placeholder even though nothing has been typed yet.
        Assert.False(placeholder.IsActiveAndEnabled);
        _game.Events.SendText("Zed");
        _game.Events.SendNavigationKey(NavigationKey.Enter);

        Assert.False(placeholder.IsActiveAndEnabled);
        Assert.Equal("Zed", _game.Profile.nickname);
    }

    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("Łódź Ωμέγα Жук", "Łódź Ωμέγα Жук")]
    [InlineData("Nguyễn €5", "Nguyễn €5")]
    [InlineData("蛇 snake", " snake")]
    [InlineData("🐍Nagini", "Nagini")]
    [InlineData("soft\u00ADhyphen", "softhyphen")]
    public void Typing_keeps_the_characters_the_menu_font_draws_and_refuses_the_rest(string typed, string kept)
    {
        _game.Tap(FieldObject);

        _game.Events.SendText(typed);
        _game.Events.SendNavigationKey(NavigationKey.Enter);

        // Refused characters are dropped one by one and the rest stay as typed: "蛇 snake" loses
        // its first character but keeps the space after it.
        Assert.Equal(kept, Field.Text);
        Assert.Equal(kept, _game.Profile.nickname);
    }
}
