using System.Text.Json;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.Scene;

namespace Quorlen.Desktop;

/// <summary>What the <c>quorlen</c> executable does with its arguments, and the exit code it ends with.</summary>
public static class DesktopProgram
{
    /// <summary>Runs the game; <paramref name="moreScenes"/> registers scenes beside the game's (a test program's check scenes).</summary>
    public static int Run(string[] args, Action<GameEngine>? moreScenes = null)
    {
        try
        {
            DesktopOptions options = DesktopOptions.Parse(args);
            if (options.Info is { } info)
            {
                Console.Write(info);
                return 0;
            }
            if (options.Headless)
            {
                var headless = new HeadlessRunner(options);
                RunReport report = headless.Run();
                Console.WriteLine(JsonSerializer.Serialize(report));
                return ClicksDone(headless.Clicks);
            }
            var window = new WindowRunner(options, moreScenes);
            WindowStats stats = window.Run();
            if (options.Stats)
            {
                Console.WriteLine(stats);
            }
            return ClicksDone(window.Clicks);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("quorlen: " + e.Message);
            Console.Error.WriteLine("Run 'quorlen --help' for the options.");
            return 2;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("quorlen: " + e.Message);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("quorlen: " + e.Message);
            return 1;
        }
    }

    // A scripted click that never found its widget means the run did not do what it was asked.
    private static int ClicksDone(ScriptedClicks clicks)
    {
        if (clicks.Pending is not { } missed)
        {
            return 0;
        }
        Console.Error.WriteLine($"quorlen: there was never a widget '{missed}' to click.");
        return 1;
    }
}
