using System.Net;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.Desktop;

/// <summary>The game's scenes as the desktop app runs them: online matches bring their own server when none is configured.</summary>
public static class DesktopScenes
{
    public static void Register(GameEngine engine, DesktopOptions options, LocalServer localServer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(localServer);
        SceneOptions scenes = options.SceneOptions();
        GameScenes.Register(engine, scenes);
        // Only for the built-in loopback address: --server always means that server and no other.
        if (options.ServerHost is null && IPAddress.TryParse(GameConfig.REMOTE_HOST_NAME, out IPAddress? address) && IPAddress.IsLoopback(address))
        {
            engine.Scenes.Register(SceneNames.InGameMultiplayer, e =>
            {
                localServer.EnsureRunning(scenes.ServerPort, e.Log);
                MultiplayerScene.Build(e, scenes);
            });
        }
    }
}
