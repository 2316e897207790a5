using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Profile;
using Quorlen.Render;

namespace Quorlen.UI;

/// <summary>Dresses a preview snake in the profile's skin, and again as soon as another one is chosen.</summary>
/// <remarks>
/// The body's texture follows the record's skin number by itself each frame; the head and charm materials
/// are looked up only when the snake first runs, so a change of skin hands them over here.
/// </remarks>
public sealed class ProfileSkinPreview : Component
{
    public SnakeState snake = null!;
    public SnakeMeshGenerator generator = null!;

    private int _dressedSkin = -1;

    protected override void Update()
    {
        if (PlayerProfile.Instance is not { } profile)
        {
            return;
        }
        int skin = profile.skin;
        snake.snakeSkinID = skin;
        if (skin == _dressedSkin)
        {
            return;
        }
        _dressedSkin = skin;
        generator.mhad = Engine.Resources.Load<Material>(SnakeMeshGenerator.HeadMaterialName(skin));
        generator.mcar = Engine.Resources.Load<Material>(SnakeMeshGenerator.CharmMaterialName(skin));
    }
}
