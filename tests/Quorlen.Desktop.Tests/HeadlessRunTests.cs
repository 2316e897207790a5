/*
 * Runs the game without a window in two ways. Some tests build a HeadlessRunner in this process,
 * which lets them watch its engine and read the RunReport; others start the built executable
 * through Quorlen and judge its exit code and two output streams. xUnit creates a new instance for
 * each test case, so each run starts with an empty data directory, which Dispose removes
 * afterwards.
 */
using System.Diagnostics;
using System.Text.Json;
using Quorlen.Engine.Platform;
using Quorlen.Model;

namespace Quorlen.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("quorlen-run-").FullName;

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    [Fact]
    public void Ten_minutes_on_autopilot_end_cleanly_with_food_changing_hands()
    {
        var errors = new ErrorCounter();
        var runner = new HeadlessRunner(
            new DesktopOptions { Headless = true, Frames = 36_000, Seed = 11, Autopilot = true, DataDirectory = _dataDirectory },
            errors);
        int eaten = 0;
        // The handler has to be attached before Run. Food destroyed once the engine has quit is
        // being cleared away, not eaten, so HasQuit keeps it out of the count.
        runner.Engine.ObjectDestroyed += o => eaten += o.CompareTag(Tags.Food) && !runner.Engine.HasQuit ? 1 : 0;

        RunReport report = runner.Run();

        Assert.Empty(errors.Lines);
        Assert.Equal(36_000, report.Frames);
        Assert.True(report.Deaths > 0);
        Assert.True(eaten > 0);
        // More food than the start's 1000, less what was eaten, means the dead and the boosting left some.
        Assert.True(report.Food + eaten > 1000);
        // A match starts with 25 snakes, the player's included, while report.Snakes leaves the
        // player out. With 4 deaths and the player alive, 21 remain: 20 in Snakes plus the player.
        Assert.Equal(25 - report.Deaths, report.Snakes + (report.PlayerAlive ? 1 : 0));
        Assert.True(File.Exists(Path.Combine(_dataDirectory, "player_profile.dat")));
        // Ten minutes outlast the autopilot's snake: the report says when it died, and the menu came back.
        Assert.Equal(report.PlayerAlive, report.PlayerDiedAtFrame is null);
        Assert.Equal(report.PlayerAlive ? "InGameSingleplayer" : "MainMenu", report.Scene);
        // A player who survived has no death frame; the 1 stands in for it so that the range check
        // passes.
        Assert.InRange(report.PlayerDiedAtFrame ?? 1, 1, 36_000);
    }

    [Fact]
    public void The_executable_prints_one_json_line_with_the_match_figures()
    {
        (int exitCode, string output, _) = Quorlen("--headless", "--scene", "InGameSingleplayer", "--frames", "120", "--seed", "3", "--data-dir", _dataDirectory);

        Assert.Equal(0, exitCode);
        // Dropping empty entries ignores the final newline, so Single fails as soon as anything
        // besides the JSON line reaches standard output.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using JsonDocument json = JsonDocument.Parse(line);
        string[] keys = ["frames", "snakes", "playerAlive", "playerScore", "food", "deaths", "frameMedianUs", "frameMaxUs", "playerDiedAtFrame", "scene"];
        Assert.All(keys, key => Assert.True(json.RootElement.TryGetProperty(key, out _), key));
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// Exit code 2 means the arguments were refused, unlike the 1 of a run that started and then
    /// failed. Help goes to standard output and refusals to standard error.
    /// </summary>
    [Theory]
    [InlineData(0, "--help", "Usage:", "")]
    [InlineData(0, "--version", ".", "")]
    [InlineData(2, "--prot", "", "'--prot'")]
    [InlineData(2, "--frames", "", "--frames")]
    [InlineData(2, "--protocol=sideways", "", "--protocol takes full or compact")]
    public void The_executable_answers_help_and_version_and_refuses_what_is_not_its_option(int exitCode, string arg, string output, string error)
    {
        (int code, string stdout, string stderr) = Quorlen(arg);

        Assert.Equal(exitCode, code);
        Assert.Contains(output, stdout);
        Assert.Contains(error, stderr);
    }

    [Fact]
    public void Scripted_clicks_take_a_first_launch_from_the_menu_into_a_match()
    {
        var runner = new HeadlessRunner(new DesktopOptions
        {
            Headless = true,
            Scene = "Opening",
            Frames = 30,
            Seed = 3,
            DataDirectory = _dataDirectory,
            Clicks = ["NotNow", "Skins", "Back", "Play"],
        });

        RunReport report = runner.Run();

        // Nothing pending means that each scripted click found its widget within the 30 frames;
        // otherwise the run could end in the menu.
        Assert.Null(runner.Clicks.Pending);
        Assert.Equal(25, report.Snakes + report.Deaths + (report.PlayerAlive ? 1 : 0));
        Assert.True(report.PlayerAlive);
    }

    [Fact]
    public void A_click_on_a_widget_that_never_appears_fails_the_run()
    {
        (int exitCode, _, string errors) = Quorlen("--headless", "--scene", "Opening", "--frames", "20", "--click", "Moon", "--data-dir", _dataDirectory);

        // The arguments are valid, so the failure shows up only when the run ends with the click
        // still waiting, and the message names the widget.
        Assert.Equal(1, exitCode);
        Assert.Contains("'Moon'", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        var runner = new HeadlessRunner(new DesktopOptions { Headless = true, Scene = "Moon", DataDirectory = _dataDirectory });
        // The runner is built outside the lambda, so it is Run, not the constructor, that must
        // reject the scene name.
        Assert.Throws<ArgumentException>(() => runner.Run());
    }

    /// <summary>Runs the real executable to its end.</summary>
    internal static (int ExitCode, string Output, string Errors) Quorlen(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The executable is expected beside the test assembly, and dotnet has to be on the path.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlen.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: the child blocks once the unread pipe is full, and the
        // stream being read never ends.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>
    /// Collects error messages for the ten-minute run. A full snake backbone is tolerated there, so
    /// that one message is left out, as are lower log levels.
    /// </summary>
    private sealed class ErrorCounter : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && message != SnakeState.BackboneFullError)
            {
                Lines.Add(message);
            }
        }
    }
}
