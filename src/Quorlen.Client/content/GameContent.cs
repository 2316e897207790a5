/*
 * Fills the engine's resource library with factories keyed by name: the snake shaders, four
 * resources per skin id, the default font, then the HUD and crosshair sets through their own
 * Register methods.
 */
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Content;

/// <summary>Registers every named resource of the game; each is made on its first load.</summary>
public static class GameContent
{
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ResourceLibrary resources = engine.Resources;

        foreach (string name in SnakeShaders.Names)
        {
            resources.Register(name, () => SnakeShaders.Create(name));
        }
        for (int skin = 0; skin < GameConfig.NUM_SNAKE_SKINS; skin++)
        {
            // The factories run after the loop has moved on and a for loop's closures share one
            // variable, so without this copy they would all see skin equal to NUM_SNAKE_SKINS.
            int id = skin;
            resources.Register(SnakeMeshGenerator.SkinName(id), () => SnakeSkins.Make(id));
            // The shader is looked up when the material is made, not during registration.
            resources.Register(SnakeMeshGenerator.HeadMaterialName(id), () => SnakePieces.HeadMaterial(id, resources.Load<Shader>(SnakeShaders.Piece)));
            resources.Register(SnakeMeshGenerator.CharmMaterialName(id), () => SnakePieces.CharmMaterial(id, resources.Load<Shader>(SnakeShaders.Piece)));
            resources.Register(SnakeMeshGenerator.GlowMaterialName(id), () => SnakeSkins.GlowMaterial(id, resources.Load<Shader>(SnakeShaders.Glow)));
        }

        resources.Register(FontFile.DefaultName, UIFonts.Load);
        HudContent.Register(engine);
        CrosshairContent.Register(engine);
    }
}
