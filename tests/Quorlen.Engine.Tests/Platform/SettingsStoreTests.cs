/*
 * Exercises SettingsStore against real files in a temporary directory that is created for each
 * test and deleted afterwards. Values are set in memory and reach settings.txt only through Save,
 * so the tests check persistence by opening a second store on the same directory. The failure
 * cases check that a missing, unreadable or damaged file, or a failed save, never throws and
 * leaves the store usable, with at most one debug line.
 */
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("quorlen-settings-");
    private readonly Log _log = new();

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_store_reading_the_same_file()
    {
        var store = new SettingsStore(_dir.FullName, _log);
        store.SetString("gdpr", "0");
        // Key and value hold the characters that a key=value line format cannot carry raw: the
        // separator, the backslash and both line breaks.
        store.SetString("odd key=with\\slash", "line one\nline two\r=end\\");
        store.SetString("empty", "");
        Assert.True(store.Save());

        // The first store would answer from memory; only a new one proves what was written.
        var again = new SettingsStore(_dir.FullName, _log);
        Assert.Equal("0", again.GetString("gdpr", "1"));
        Assert.Equal("line one\nline two\r=end\\", again.GetString("odd key=with\\slash"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.Single(File.ReadAllLines(again.FilePath), l => l.StartsWith("gdpr=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_a_first_launch_an_empty_store_without_complaint()
    {
        using LogCapture capture = _log.Capture();
        // The directory itself does not exist either, and that too must pass without a log line.
        var store = new SettingsStore(Path.Combine(_dir.FullName, "none"), _log);

        Assert.False(store.HasKey("gdpr"));
        Assert.Equal("1", store.GetString("gdpr", "1"));
        Assert.Empty(capture.DebugLines);
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void An_unreadable_file_gives_an_empty_store_and_one_debug_line()
    {
        // A directory where the file should be cannot be read as a file, whoever runs the test.
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "settings.txt"));
        using LogCapture capture = _log.Capture();
        var store = new SettingsStore(_dir.FullName, _log);

        Assert.Equal("d", store.GetString("a", "d"));
        // The failed read must not block later writes to memory.
        store.SetString("a", "b");
        Assert.Equal("b", store.GetString("a"));
        Assert.Single(capture.DebugLines);
    }

    [Fact]
    public void A_failed_save_logs_one_debug_line_and_keeps_the_values_in_memory()
    {
        string blocked = Path.Combine(_dir.FullName, "blocked");
        // A plain file stands where the store needs its directory, so the save cannot succeed.
        File.WriteAllText(blocked, "a file, not a directory");
        var store = new SettingsStore(blocked, _log);
        store.SetString("gdpr", "0");
        using LogCapture capture = _log.Capture();

        Assert.False(store.Save());

        Assert.Single(capture.DebugLines);
        Assert.Equal("0", store.GetString("gdpr"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new SettingsStore(_dir.FullName, _log);
        store.SetString("a", "1");
        store.SetString("b", "2");
        Assert.True(store.Save());
        // The deletion reaches the disk with the second save, which must rewrite the file rather
        // than append to it: only b=2 remains.
        store.DeleteKey("a");
        Assert.True(store.Save());

        Assert.Equal(["b=2"], File.ReadAllLines(store.FilePath));
        Assert.Equal(["settings.txt"], _dir.GetFiles().Select(f => f.Name));
        Assert.False(new SettingsStore(_dir.FullName, _log).HasKey("a"));
    }

    [Fact]
    public void Damaged_lines_are_skipped_with_one_debug_line_and_good_ones_kept()
    {
        // The second line has no separator and the third an unknown escape. Two damaged lines
        // still give a single debug line.
        File.WriteAllLines(Path.Combine(_dir.FullName, "settings.txt"), ["gdpr=0", "no separator", "bad\\escape=1", "x=y"]);
        using LogCapture capture = _log.Capture();
        var store = new SettingsStore(_dir.FullName, _log);

        Assert.Equal("0", store.GetString("gdpr"));
        Assert.Equal("y", store.GetString("x"));
        Assert.False(store.HasKey("no separator"));
        Assert.Single(capture.DebugLines);
    }

    [Fact]
    public void The_file_is_read_on_first_use_not_when_the_store_is_made()
    {
        // The order matters: the file appears after the constructor has run, so a store that read
        // eagerly would return "1".
        var store = new SettingsStore(_dir.FullName, _log);
        File.WriteAllText(Path.Combine(_dir.FullName, "settings.txt"), "gdpr=0\n");

        Assert.Equal("0", store.GetString("gdpr", "1"));
    }

    [Fact]
    public void Each_engine_keeps_its_own_store_in_its_data_directory()
    {
        // The data directory is set before Settings is first touched, as the store's path comes
        // from it.
        var engine = new GameEngine(1) { PersistentDataDirectory = _dir.FullName };
        engine.Settings.SetString("gdpr", "0");
        Assert.True(engine.Settings.Save());

        var other = new GameEngine(2) { PersistentDataDirectory = Path.Combine(_dir.FullName, "other") };
        Assert.Same(engine.Settings, engine.Settings);
        Assert.Equal(Path.Combine(_dir.FullName, "settings.txt"), engine.Settings.FilePath);
        // A third engine on the same directory sees the saved value, while the one on the
        // subdirectory gets its default.
        Assert.Equal("0", new GameEngine(3) { PersistentDataDirectory = _dir.FullName }.Settings.GetString("gdpr", "1"));
        Assert.Equal("1", other.Settings.GetString("gdpr", "1"));
    }
}
