using System.Globalization;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// A headless engine with the three networked templates, their factories and the scene's scoreboard
/// record, plus object states built with the generated builders.
/// </summary>
public sealed class NetWorld : IDisposable
{
    public NetWorld(float lerpAmount = 0.5f)
    {
        GameEngine engine = World.Engine;
        GameObject factories = engine.CreateObject("Factories");
        Snakes = factories.AddComponent<SnakeFactory>();
        Snakes.snakePrefab = SnakeTemplate(engine, lerpAmount);
        Food = factories.AddComponent<FoodFactory>();
        Food.foodPrefab = FoodTemplate(engine);
        Boards = factories.AddComponent<ScoreBoardFactory>();
        Boards.scoreBoardPrefab = engine.CreateTemplate("ScoreBoardCarrier").AddComponent<ScoreBoardNetworkGameObject>();

        GameObject board = engine.CreateObject("ScoreBoard");
        board.Tag = Tags.ScoreBoard;
        Board = board.AddComponent<ScoreBoardState>();
    }

    public TestWorld World { get; } = new();

    public SnakeFactory Snakes { get; }

    public FoodFactory Food { get; }

    public ScoreBoardFactory Boards { get; }

    /// <summary>The scene's scoreboard record, on the object tagged "ScoreBoard".</summary>
    public ScoreBoardState Board { get; }

    public SnakeNetworkGameObject NewSnake() => (SnakeNetworkGameObject)Snakes.CreateGameObject();

    public FoodNetworkGameObject NewFood() => (FoodNetworkGameObject)Food.CreateGameObject();

    public ScoreBoardNetworkGameObject NewBoard() => (ScoreBoardNetworkGameObject)Boards.CreateGameObject();

    public void Dispose() => World.Dispose();

    /// <summary>Parts for the slots <paramref name="first"/> to <paramref name="last"/>, each at <see cref="At"/> of its slot.</summary>
    public static (int Index, float X, float Y)[] Slots(int first, int last) =>
        [.. Enumerable.Range(first, last - first + 1).Select(i => (i, At(i).X, At(i).Y))];

    /// <summary>The position that <see cref="Slots"/> sends for a slot.</summary>
    public static System.Numerics.Vector2 At(int slot) => new(slot * 0.01f, 1f);

    public static NetworkObjectState Snake(
        int head, int tail, (int Index, float X, float Y)[] parts, string? skin = "3", string? name = "snake",
        uint score = 0, bool isDead = false, bool isTurbo = false)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = new Offset<NetworkSnakePartState>[parts.Length];
        for (int p = 0; p < parts.Length; p++)
        {
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            NetworkSnakePartState.AddIndex(b, (ushort)parts[p].Index);
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, parts[p].X, parts[p].Y));
            offsets[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
        }
        StringOffset nameOffset = name is null ? default : b.CreateString(name);
        StringOffset skinOffset = skin is null ? default : b.CreateString(skin);
        Offset<NetworkSnakeState> state = NetworkSnakeState.CreateNetworkSnakeState(
            b, nameOffset, skinOffset, score, isDead, isTurbo, NetworkSnakeState.CreatePartsVector(b, offsets),
            (ushort)head, (ushort)tail);
        return Finish(b, NetworkObjectStateType.NetworkSnakeState, state.Value);
    }

    public static NetworkObjectState FoodAt(float x, float y, byte weight)
    {
        var b = new FlatBufferBuilder(64);
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, x, y));
        NetworkFoodState.AddWeight(b, weight);
        return Finish(b, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
    }

    /// <summary>An item the player already has: its weight, without a position.</summary>
    public static NetworkObjectState FoodWeightOnly(byte weight)
    {
        var b = new FlatBufferBuilder(64);
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddWeight(b, weight);
        return Finish(b, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
    }

    /// <summary>A ranking of <paramref name="count"/> rows: "p0" with score 100, "p1" with 99, and so on.</summary>
    public static NetworkObjectState Ranking(int count)
    {
        var b = new FlatBufferBuilder(256);
        var rows = new Offset<ScoreboardEntry>[count];
        for (int r = 0; r < count; r++)
        {
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString("p" + r.ToString(CultureInfo.InvariantCulture)), 100 - r);
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(
            b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        return Finish(b, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
    }

    /// <summary>
    /// The networked snake: record, replicated object, controller, smoother and head, with the references
    /// between them set on the template.
    /// </summary>
    private static INetworkGameObject SnakeTemplate(GameEngine engine, float lerpAmount)
    {
        GameObject t = engine.CreateTemplate("NetworkSnake");
        t.Tag = Tags.Snake;
        SnakeState record = t.AddComponent<SnakeState>();
        SnakeNetworkGameObject replicated = t.AddComponent<SnakeNetworkGameObject>();
        replicated.snake = record;
        t.AddComponent<NetworkSnakeController>();
        ClientsideInterpolation smoother = t.AddComponent<ClientsideInterpolation>();
        smoother.snake = record;
        smoother.LerpAmount = lerpAmount;
        record.interpolater = smoother;
        t.AddComponent<NetworkSnakeHeadController>().snakeState = record;
        return replicated;
    }

    private static INetworkGameObject FoodTemplate(GameEngine engine)
    {
        GameObject t = engine.CreateTemplate("NetworkFood");
        FoodState record = t.AddComponent<FoodState>();
        t.AddComponent<FoodController>();
        FoodNetworkGameObject replicated = t.AddComponent<FoodNetworkGameObject>();
        replicated.food = record;
        t.AddComponent<NetworkFoodController>();
        return replicated;
    }

    private static NetworkObjectState Finish(FlatBufferBuilder b, NetworkObjectStateType type, int state)
    {
        b.Finish(NetworkObjectState.CreateNetworkObjectState(b, 1, type, state).Value);
        return NetworkObjectState.GetRootAsNetworkObjectState(new ByteBuffer(b.SizedByteArray()));
    }
}
