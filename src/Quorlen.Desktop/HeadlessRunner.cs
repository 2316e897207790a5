/*
 * Plays a scene frame by frame with scripted input and sums the run up in a RunReport. Run
 * registers the scenes, loads the opening scene and then the requested one, and hooks its death
 * counters and the scripted clicks to engine events before the first step. The loop ends at the
 * frame limit or on a quit signal. Report reads the live scene, so it has to come before the
 * engine quits; the local server is disposed last.
 */
using System.Diagnostics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.UI;

namespace Quorlen.Desktop;

/// <summary>Steps a scene at 1/60 s without a window and reports how the match went.</summary>
public sealed class HeadlessRunner(DesktopOptions options, ILogSink? log = null)
{
    /// <summary>
    /// Scratch list for Count, cleared before each search; its contents mean nothing between calls.
    /// </summary>
    private readonly List<GameObject> _found = [];

    public GameEngine Engine { get; } = options.Seed is { } seed ? new GameEngine(seed) : new GameEngine();

    public ScriptedClicks Clicks { get; } = new(options.Clicks);

    /// <summary>The server an online match starts in this process when none is configured; stopped when the run ends.</summary>
    public LocalServer LocalServer { get; } = new();

    public RunReport Run()
    {
        GameEngine engine = Engine;
        if (log is not null)
        {
            // Attached before the scenes are registered, so that a complaint about a malformed
            // server or matchmaker setting reaches this sink too.
            engine.Log.Attach(log);
        }
        engine.PersistentDataDirectory = options.DataDirectory ?? DataDirectory.Default();
        engine.Input = new ScriptedInput { HeadMountedDisplayActive = options.Vr };
        DesktopScenes.Register(engine, options, LocalServer);
        string scene = options.Scene ?? SceneNames.InGameSingleplayer;
        // Can only be asked once the scenes are registered; DesktopProgram turns the exception
        // into a message and exit code 2.
        if (!engine.Scenes.IsRegistered(scene))
        {
            throw new ArgumentException($"There is no scene named '{scene}'.");
        }
        engine.Scenes.LoadScene(SceneNames.Opening);
        if (scene != SceneNames.Opening)
        {
            engine.Scenes.LoadScene(scene);
        }

        int deaths = 0;
        int? playerDied = null;
        // Subscribed after both LoadScene calls, so objects destroyed during those calls are not
        // counted as deaths.
        engine.ObjectDestroyed += obj =>
        {
            deaths += obj.CompareTag(Tags.Player) || obj.CompareTag(Tags.Snake) ? 1 : 0;
            // Keeps the frame of the player's first death only, and ignores a player destroyed
            // once the engine has quit.
            if (obj.CompareTag(Tags.Player) && playerDied is null && !engine.HasQuit)
            {
                playerDied = (int)engine.Time.FrameCount;
            }
        };
        engine.FrameStarting += Clicks.OnFrameStarting;
        var driver = new FrameDriver(engine);
        var frameTimes = new double[options.Frames];
        // A server keeps the wall clock's time, so an online match must too; a local one runs flat out.
        bool realTime = scene == SceneNames.InGameMultiplayer;
        long begun = Stopwatch.GetTimestamp();
        using var signals = new QuitSignals();
        int frame = 0;
        for (; frame < options.Frames && !signals.Requested; frame++)
        {
            long started = Stopwatch.GetTimestamp();
            driver.Step();
            frameTimes[frame] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            if (realTime)
            {
                // Due times count from the start of the loop, so late wake-ups do not add up: at
                // 1/60 s a step, frame index 59 is due at 1 s. The wait lies outside the measured
                // frame time.
                WaitUntil(begun, TimeSpan.FromSeconds((frame + 1) * (double)driver.DeltaTime));
            }
        }

        // The slice is a copy without the unused tail: stopped after 120 of 600 frames, 480 zeros
        // would otherwise pull the median down.
        RunReport report = Report(frameTimes[..frame], deaths, playerDied);
        engine.Quit();
        LocalServer.Dispose();
        return report;
    }

    private static void WaitUntil(long begun, TimeSpan due)
    {
        TimeSpan left = due - Stopwatch.GetElapsedTime(begun);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }

    /// <summary>
    /// Sorts the given array in place, so the median is the element at half the length (index 2 of
    /// 4, the upper middle) and the maximum the last. No frames give 0 for both, and a missing
    /// player gives score 0.
    /// </summary>
    private RunReport Report(double[] frameTimes, int deaths, int? playerDied)
    {
        GameObject? player = Engine.FindWithTag(Tags.Player);
        int frames = frameTimes.Length;
        Array.Sort(frameTimes);
        var report = new RunReport(
            Frames: frames,
            Snakes: Count(Tags.Snake),
            PlayerAlive: player is not null,
            PlayerScore: player?.GetComponent<SnakeState>()?.score ?? 0,
            Food: CountFood(),
            Deaths: deaths,
            FrameMedianUs: frames == 0 ? 0 : Math.Round(frameTimes[frames / 2], 1),
            FrameMaxUs: frames == 0 ? 0 : Math.Round(frameTimes[^1], 1),
            PlayerDiedAtFrame: playerDied,
            Scene: Engine.Scenes.ActiveSceneName);
        // Without a NetworkController the connection values stay null and are left out of the
        // JSON.
        return Engine.FindComponent<NetworkController>() is { } connection ? WithConnection(report, connection) : report;
    }

    private RunReport WithConnection(RunReport report, NetworkController connection)
    {
        // With no ReplicationManager the loop runs over nothing and both counts are reported as 0,
        // not null.
        int snakes = 0, food = 0;
        foreach (INetworkGameObject replicated in Engine.FindComponent<ReplicationManager>()?.Replicated ?? [])
        {
            if (replicated.IsDestroyed)
            {
                continue;
            }
            snakes += replicated.GetComponent<SnakeState>() is not null ? 1 : 0;
            food += replicated.GetComponent<FoodState>() is not null ? 1 : 0;
        }
        return report with
        {
            Connected = connection.IsConnected(),
            PlayerId = connection.playerID,
            DatagramsReceived = connection.DatagramsReceived,
            DatagramsDropped = connection.DatagramsDropped,
            NetSnakes = snakes,
            NetFood = food,
        };
    }

    /// <summary>Switched-off food counts too: culling hides it from searches by tag.</summary>
    private int CountFood()
    {
        int count = 0;
        foreach (GameObject obj in Engine.Objects)
        {
            count += obj.CompareTag(Tags.Food) && !obj.IsDestroyed ? 1 : 0;
        }
        return count;
    }

    private int Count(string tag)
    {
        _found.Clear();
        Engine.FindAllWithTag(tag, _found);
        return _found.Count;
    }
}
