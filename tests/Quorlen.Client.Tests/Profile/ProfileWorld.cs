using Quorlen.Engine.Scene;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Profile;

/// <summary>A test world whose persistent data directory lies in a fresh temporary directory, removed afterwards.</summary>
/// <remarks>The data directory itself does not exist at first: the first save has to create it.</remarks>
public sealed class ProfileWorld : IDisposable
{
    public ProfileWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorlen-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDirectory = Path.Combine(Root, "data");
        World = new TestWorld();
        Engine.PersistentDataDirectory = DataDirectory;
    }

    public string Root { get; }

    public string DataDirectory { get; }

    public string ProfilePath => Path.Combine(DataDirectory, PlayerProfile.FILE_NAME);

    public TestWorld World { get; }

    public GameEngine Engine => World.Engine;

    public List<string> DebugLines => [.. World.Log.DebugLines];

    public List<string> Errors => [.. World.Log.Errors];

    public PlayerProfile CreateProfile() => Engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();

    public void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllBytes(ProfilePath, bytes);
    }

    public byte[] ReadFile() => File.ReadAllBytes(ProfilePath);

    /// <summary>What a profile loads from the data directory in the next run of the game, and what that run logged.</summary>
    public (ProfileValues Values, List<string> DebugLines) NextRun()
    {
        using var next = new TestWorld();
        next.Engine.PersistentDataDirectory = DataDirectory;
        PlayerProfile profile = next.Engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
        return (ProfileValues.Of(profile), [.. next.Log.DebugLines]);
    }

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
