/*
 * Keeps string settings in a dictionary that stands between the game and a text file. Each public
 * method first goes through EnsureLoaded, which reads the file once and merges its parsed lines
 * into the dictionary. Changes stay in memory until Save writes the whole dictionary back through
 * a temporary file. Escape and TryParse are inverses and must change together, or saved values
 * would not read back.
 */
using System.Text;

namespace Quorlen.Engine.Platform;

/// <summary>String settings kept between runs in one small file, one escaped <c>key=value</c> line each.</summary>
/// <remarks>
/// The file is read on first use and written only by <see cref="Save"/>. A file that cannot be read
/// gives an empty store; a save that fails keeps the values in memory, so the game carries on either way.
/// </remarks>
public sealed class SettingsStore(string directory, Log log, string fileName = "settings.txt")
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Set at the first attempt to read, whether or not it succeeds.
    /// </summary>
    private bool _loaded;

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; } = Path.Combine(directory, fileName);

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    /// <summary>
    /// Loads before storing, because a load that came afterwards would overwrite the new value with
    /// the file's.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        EnsureLoaded();
        _values[key] = value;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        _values.Remove(key);
    }

    /// <summary>Writes every value to the file; false (and one debug line) when that fails.</summary>
    public bool Save()
    {
        // Without this, saving before any other call would replace the file with an empty one.
        EnsureLoaded();
        var text = new StringBuilder();
        // Ordinal key order makes the same settings give the same file, whatever order they were
        // set in.
        foreach ((string key, string value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(Escape(key)).Append('=').Append(Escape(value)).Append('\n');
        }
        // A unique name beside the target keeps saves from sharing a temporary file, and keeps the
        // rename within one directory.
        string temp = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            // A reader must see the old file or the new one, never half of either: write aside, then rename.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(text.ToString());
                stream.Write(bytes);
                // Forces the bytes to disk before the rename, so the new name does not point at
                // content still in a buffer.
                stream.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"Settings not saved to {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        // Set before reading, so a missing or unreadable file is tried and logged only once.
        _loaded = true;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet: a first launch, not a fault.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"Settings not read from {FilePath}: {e.Message}");
            return;
        }
        int bad = 0;
        foreach (string line in lines)
        {
            // Save writes at least the separator for each entry, so a blank line holds no setting
            // and is not counted as bad.
            if (line.Length == 0)
            {
                continue;
            }
            if (TryParse(line, out string key, out string value))
            {
                // When a key occurs twice, the later line wins.
                _values[key] = value;
            }
            else
            {
                bad++;
            }
        }
        if (bad > 0)
        {
            log.Debug($"Settings file {FilePath}: {bad} unreadable line(s) skipped.");
        }
    }

    /// <summary>
    /// Escapes line breaks so an entry stays on one line, and the equals sign so the only bare one
    /// is the separator. Key a=b with value c\d is written as a\=b=c\\d.
    /// </summary>
    private static string Escape(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\':
                    b.Append(@"\\");
                    break;
                case '\n':
                    b.Append(@"\n");
                    break;
                case '\r':
                    b.Append(@"\r");
                    break;
                case '=':
                    b.Append(@"\=");
                    break;
                default:
                    b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Undoes Escape in one pass: text gathers in one buffer, which becomes the key at the first
    /// bare equals sign and the value at the line's end. For a\=b=c\\d the first sign is escaped
    /// and joins the key, the second separates, giving a=b and c\d.
    /// </summary>
    private static bool TryParse(string line, out string key, out string value)
    {
        key = "";
        value = "";
        var current = new StringBuilder();
        bool inKey = true;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\\')
            {
                // Steps onto the escaped character; a backslash that ends the line has none, so
                // the line is rejected.
                if (++i >= line.Length)
                {
                    return false;
                }
                switch (line[i])
                {
                    case '\\':
                        current.Append('\\');
                        break;
                    case 'n':
                        current.Append('\n');
                        break;
                    case 'r':
                        current.Append('\r');
                        break;
                    case '=':
                        current.Append('=');
                        break;
                    default:
                        return false;
                }
            }
            else if (c == '=' && inKey)
            {
                key = current.ToString();
                current.Clear();
                inKey = false;
            }
            else if (c == '=')
            {
                // Escape never leaves a second bare equals sign, so such a line is malformed.
                return false;
            }
            else
            {
                current.Append(c);
            }
        }
        // No separator was found; an empty key or an empty value, by contrast, is accepted.
        if (inKey)
        {
            return false;
        }
        value = current.ToString();
        return true;
    }

    /// <summary>
    /// Swallows its own failures so that Save can still return false instead of throwing during
    /// cleanup.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left behind.
        }
    }
}
