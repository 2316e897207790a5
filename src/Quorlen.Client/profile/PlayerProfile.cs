using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Profile;

/// <summary>
/// What the player chose and achieved, kept across runs in a file; exactly one lives while the game runs,
/// on an object that survives scene loads. Every setter rewrites the whole file.
/// </summary>
public sealed class PlayerProfile : Component, IPlayerRecord
{
    public const string FILE_NAME = "player_profile.dat";

    /// <summary>Used for every load and save of this profile.</summary>
    public readonly ProfileSerializer bf = new();

    public int coins = 50;
    public string nickname = "";
    public int skin;
    public bool adsDisabled;
    public int inputScheme;
    public int lastScore;
    public int bestScore;

    /// <summary>The registered profile of the running engine; none before the first one is created.</summary>
    public static PlayerProfile? Instance => GameEngine.CurrentOrNone?.GetSingleton<PlayerProfile>();

    int IPlayerRecord.SkinID => skin;

    void IPlayerRecord.RecordFinalScore(int score)
    {
        lastScore = score;
        if (score > bestScore)
        {
            bestScore = score;
        }
    }

    public int Coins
    {
        get => coins;
        set
        {
            coins = value;
            SaveToFile();
        }
    }

    public string Nickname
    {
        get => nickname;
        set
        {
            nickname = value;
            Log.Debug("Player name set: " + value);
            SaveToFile();
        }
    }

    public int Skin
    {
        get => skin;
        set
        {
            skin = value;
            SaveToFile();
        }
    }

    public bool AdsDisabled
    {
        get => adsDisabled;
        set
        {
            adsDisabled = value;
            SaveToFile();
        }
    }

    public int ControlScheme
    {
        get => inputScheme;
        set
        {
            inputScheme = value;
            SaveToFile();
        }
    }

    public int BestScore
    {
        get => bestScore;
        set
        {
            bestScore = value;
            SaveToFile();
        }
    }

    public int LastScore
    {
        get => lastScore;
        set
        {
            lastScore = value;
            SaveToFile();
        }
    }

    /// <summary>Records a finished snake's score; saved with the next save of any kind.</summary>
    public void AddScore(int score)
    {
        lastScore = score;
        if (score > bestScore)
        {
            bestScore = score;
        }
    }

    public string FilePath() => Engine.PersistentDataDirectory + "/" + FILE_NAME;

    /// <summary>Rewrites the whole file from the current values; a failure is logged and the values stay in memory.</summary>
    /// <remarks>
    /// The new file is written beside the old one, flushed to disk and moved over it, so a failure or a crash
    /// half-way leaves the previous profile readable (a move within one directory replaces atomically).
    /// </remarks>
    public void SaveToFile()
    {
        string path = FilePath();
        string? temp = null;
        try
        {
            string directory = Path.GetDirectoryName(path) ?? ".";
            Directory.CreateDirectory(directory);
            // A name of its own, so that two engines on one directory never write into each other's file.
            temp = Path.Combine(directory, FILE_NAME + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                bf.Serialize(file, ToPOCO());
                // Otherwise a crash soon after the move can leave an empty file under the real name.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Player profile not saved to {path}: {OneLine(e)}");
            DeleteLeftover(temp);
        }
    }

    /// <summary>Takes the values of the file, when there is one; a file that cannot be read is logged and left as it is.</summary>
    public void LoadFromFile()
    {
        string path = FilePath();
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            PlayerProfilePOCO poco;
            using (FileStream file = File.OpenRead(path))
            {
                poco = bf.Deserialize(file);
            }
            ReplicateFromPOCO(poco);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Debug($"Player profile not loaded from {path}: {OneLine(e)}");
        }
    }

    public void ReplicateFromPOCO(PlayerProfilePOCO poco)
    {
        coins = poco.coins;
        // A file may hold no nickname at all; every reader of the profile expects a string.
        nickname = poco.Nickname ?? "";
        skin = poco.skin;
        adsDisabled = poco.adsDisabled;
        inputScheme = poco.inputScheme;
        bestScore = poco.bestScore;
        lastScore = poco.lastScore;
    }

    private PlayerProfilePOCO ToPOCO() => new()
    {
        coins = coins,
        Nickname = nickname,
        skin = skin,
        adsDisabled = adsDisabled,
        inputScheme = inputScheme,
        bestScore = bestScore,
        lastScore = lastScore,
    };

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");

    private static void DeleteLeftover(string? temp)
    {
        if (temp is null)
        {
            return;
        }
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save has failed and said so already; a stray temporary file is harmless.
        }
    }

    /// <summary>The first profile survives; a copy brought by a reloaded scene destroys its object.</summary>
    public bool MakeSingletonOrDestory()
    {
        PlayerProfile? registered = Engine.GetSingleton<PlayerProfile>();
        if (registered is not null && !registered.IsDestroyed)
        {
            Engine.Destroy(GameObject);
            return true;
        }
        Engine.SetSingleton(this);
        Engine.SetSingleton<IPlayerRecord>(this);
        Engine.KeepAcrossScenes(GameObject);
        return false;
    }

    protected override void Awake()
    {
        if (MakeSingletonOrDestory())
        {
            return;
        }
        LoadFromFile();
    }

    protected override void OnApplicationQuit()
    {
        // A copy that is still waiting for its destruction must not write its new-profile values over the file.
        if (Engine.GetSingleton<PlayerProfile>() == this)
        {
            SaveToFile();
        }
    }

    protected override void OnDestroyed()
    {
        if (Engine.GetSingleton<PlayerProfile>() == this)
        {
            Engine.SetSingleton<PlayerProfile>(null);
            Engine.SetSingleton<IPlayerRecord>(null);
        }
    }
}
