using System.Net;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Desktop;

/// <summary>The game's scenes as the desktop app runs them: online matches bring their own server when neither a server nor a matchmaker is configured.</summary>
public static class DesktopScenes
{
    public static void Register(GameEngine engine, DesktopOptions options, LocalServer localServer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(localServer);
        ServerAddress? saved = SavedServer(engine);
        SceneOptions scenes = options.SceneOptions(saved, SavedMatchmaker(engine));
        GameScenes.Register(engine, scenes);
        // Only for the built-in loopback address: a server given or saved always means that server and no other, and a matchmaker names its own.
        if (scenes.Matchmaker is null && options.Server is null && saved is null && IPAddress.TryParse(GameConfig.REMOTE_HOST_NAME, out IPAddress? address) && IPAddress.IsLoopback(address))
        {
            engine.Scenes.Register(SceneNames.InGameMultiplayer, e =>
            {
                localServer.EnsureRunning(scenes.ServerPort, e.Log);
                MultiplayerScene.Build(e, scenes);
            });
        }
    }

    /// <summary>The server kept in the settings (<c>server=HOST:PORT</c>), or none; a malformed one is reported and ignored.</summary>
    public static ServerAddress? SavedServer(GameEngine engine)
    {
        string text = engine.Settings.GetString(ServerAddress.SettingKey);
        if (text.Length == 0)
        {
            return null;
        }
        if (ServerAddress.TryParse(text, out ServerAddress server))
        {
            return server;
        }
        engine.Log.Error($"The '{ServerAddress.SettingKey}' setting '{text}' is not HOST:PORT with a port from 1 to 65535; online matches use the built-in server.");
        return null;
    }

    /// <summary>The matchmaker kept in the settings (<c>matchmaker=URL</c>), or none; a malformed one is reported and ignored.</summary>
    public static Uri? SavedMatchmaker(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string text = engine.Settings.GetString(MatchmakerUrl.SettingKey);
        if (text.Length == 0)
        {
            return null;
        }
        if (MatchmakerUrl.TryParse(text, out Uri url))
        {
            return url;
        }
        engine.Log.Error($"The '{MatchmakerUrl.SettingKey}' setting is not an absolute http:// or https:// URL; online matches do without a matchmaker.");
        return null;
    }
}
