using System.Text.Json;
using Quorlen.Desktop;

try
{
    DesktopOptions options = DesktopOptions.Parse(args);
    if (!options.Headless)
    {
        Console.Error.WriteLine("The game window is not built yet; run with --headless.");
        Console.Error.WriteLine(DesktopOptions.Usage);
        return 2;
    }
    RunReport report = new HeadlessRunner(options).Run();
    Console.WriteLine(JsonSerializer.Serialize(report));
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quorlen: " + e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
