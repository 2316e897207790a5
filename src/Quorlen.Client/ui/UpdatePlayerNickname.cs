using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Profile;

namespace Quorlen.UI;

/// <summary>Shows the profile's nickname in a field and stores the field's text when an edit ends.</summary>
public sealed class UpdatePlayerNickname : Component
{
    public InputField nicknameField = null!;

    protected override void Start()
    {
        nicknameField.Text = PlayerProfile.Instance!.nickname;
        // Typing is awkward with a headset on, so offer a name; the profile keeps its own until an edit ends.
        if (Engine.Input.HeadMountedDisplayActive)
        {
            nicknameField.Text = GiveSnakeRandomName.GenerateRandomName();
        }
    }

    public void OnEndEdit() => PlayerProfile.Instance!.Nickname = nicknameField.Text;
}
