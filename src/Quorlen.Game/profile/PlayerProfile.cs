using Quorlen.Engine.Scene;

namespace Quorlen.Profile;

/// <summary>
/// What the player chose and achieved, kept across runs in a file; exactly one lives while the game runs,
/// on an object that survives scene loads. Every setter rewrites the whole file.
/// </summary>
public sealed class PlayerProfile : Component
{
    public const string FILE_NAME = "player_profile.dat";

    public int coins = 50;
    public string nickname = "";
    public int skin;
    public bool adsDisabled;
    public int inputScheme;
    public int lastScore;
    public int bestScore;

    /// <summary>The registered profile of the running engine; none before the first one is created.</summary>
    public static PlayerProfile? Instance => GameEngine.CurrentOrNone?.GetSingleton<PlayerProfile>();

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

    public void SaveToFile()
    {
        // Written with the profile file format.
    }

    public void LoadFromFile()
    {
        // Written with the profile file format.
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

    protected override void OnApplicationQuit() => SaveToFile();

    protected override void OnDestroyed()
    {
        if (Engine.GetSingleton<PlayerProfile>() == this)
        {
            Engine.SetSingleton<PlayerProfile>(null);
        }
    }
}
