using System.Text.Json;
using Quorlen.Desktop;
using Quorlen.Engine.Raylib;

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
    var window = new WindowRunner(options);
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

// A scripted click that never found its widget means the run did not do what it was asked.
static int ClicksDone(ScriptedClicks clicks)
{
    if (clicks.Pending is not { } missed)
    {
        return 0;
    }
    Console.Error.WriteLine($"quorlen: there was never a widget '{missed}' to click.");
    return 1;
}
