/*
 * Checks how UpdatePlayerNickname fills the nickname field and stores what the player leaves in
 * it. In the first frame the field gets the stored name, or in VR a random one that does not touch
 * the profile. Ending an edit writes the field's text to the profile and saves it. The tests end
 * an edit by selecting the field and sending Enter through the event system.
 */
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Profile;
using Quorlen.Local;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class UpdatePlayerNicknameTests : IDisposable
{
    /// <summary>
    /// The skin differs from a new profile's so that saving a nickname can be seen to keep the
    /// other values.
    /// </summary>
    private readonly MenuWorld _menu = new(ProfileValues.NewProfile with { Nickname = "stored one", Skin = 2 });
    private readonly InputField _field;

    public UpdatePlayerNicknameTests()
    {
        _field = _menu.Engine.CreateObject("Nickname").AddComponent<InputField>();
        UpdatePlayerNickname updater = _field.GameObject.AddComponent<UpdatePlayerNickname>();
        updater.nicknameField = _field;
        // The event's own argument is dropped, as OnEndEdit takes none.
        _field.EndEdit += _ => updater.OnEndEdit();
    }

    public void Dispose() => _menu.Dispose();

    [Fact]
    public void Outside_VR_the_field_shows_the_stored_nickname()
    {
        _menu.Step();

        Assert.Equal("stored one", _field.Text);
    }

    [Fact]
    public void In_VR_the_field_shows_a_random_two_word_name_and_the_profile_keeps_its_own()
    {
        _menu.Input.HeadMountedDisplayActive = true;
        _menu.Step();

        // Exactly two parts means that neither the adjective nor the noun may contain a space.
        string[] words = _field.Text.Split(' ');
        Assert.Equal(2, words.Length);
        Assert.Contains(words[0], GiveSnakeRandomName.adjectives);
        Assert.Contains(words[1], GiveSnakeRandomName.nouns);
        Assert.Equal("stored one", _menu.Profile.nickname);
        Assert.False(_menu.ProfileFileExists);
    }

    [Fact]
    public void In_VR_the_offered_name_becomes_the_nickname_when_an_edit_ends()
    {
        _menu.Input.HeadMountedDisplayActive = true;
        _menu.Step();
        // Read before the edit ends, so a name drawn anew at that moment would fail the
        // comparison.
        string offered = _field.Text;

        // The Enter key names no target, so the field must be selected first.
        _menu.Events.SetSelected(_field.GameObject);
        _menu.Events.SendEditKey(EditKey.Enter);

        Assert.Equal(offered, _menu.Profile.nickname);
        Assert.Equal(offered, _menu.Saved.Nickname);
    }

    [Theory]
    [InlineData("Zed")]
    [InlineData("  padded  ")]
    [InlineData("")]
    [InlineData("ünïcødé ✓")]
    public void An_ended_edit_stores_the_text_unchanged_and_saves(string typed)
    {
        _menu.Step();
        _menu.Events.SetSelected(_field.GameObject);
        _field.Text = typed;

        _menu.Events.SendEditKey(EditKey.Enter);

        // Saved is what a next run loads, so spaces, empty text and non-ASCII letters must survive
        // the file as well.
        Assert.Equal(ProfileValues.NewProfile with { Nickname = typed, Skin = 2 }, _menu.Saved);
        Assert.Contains("Player name set: " + typed, _menu.DebugLines);
    }
}
