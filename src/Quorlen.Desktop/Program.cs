using System.Text.Json;
using Quorlen.Desktop;
using Quorlen.Engine.Raylib;

try
{
    DesktopOptions options = DesktopOptions.Parse(args);
    if (options.Headless)
    {
        RunReport report = new HeadlessRunner(options).Run();
        Console.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }
    WindowStats stats = new WindowRunner(options).Run();
    if (options.Stats)
    {
        Console.WriteLine(stats);
    }
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quorlen: " + e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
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
