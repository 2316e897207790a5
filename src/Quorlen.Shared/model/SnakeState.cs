using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Net.Wire;

namespace Quorlen.Model;

/// <summary>
/// The one record of a snake: name, skin, score, turbo state and the backbone, the polyline from head
/// to tail along which the body is drawn, hit and measured. Length and thickness follow from the score.
/// The record's object is the head: its position is the head position, its rotation the heading.
/// </summary>
/// <remarks>
/// The backbone is a ring of <see cref="MAX_BACKBONE_POINTS"/> slots. Logical index 0 is the head and
/// lives in slot <c>backboneStartIdx</c>; a new head goes one slot down, so points never move in storage,
/// and the tail is cut by lowering <c>backboneLength</c> alone. A locally grown backbone keeps one slot free.
/// </remarks>
public sealed partial class SnakeState : Component
{
    public const int MAX_BACKBONE_POINTS = SnakePart.RingSlots;
    public const int GROWTH_CAP = GameConfig.SNAKE_GROWTH_CAP;
    public const float MIN_LENGTH = 1.0f;
    public const float MIN_THICKNESS = 0.2f;
    public const float GROWTH_RATE = 0.01f;
    public const float MOVE_SPEED = 1.9f;

    /// <summary>How every new snake faces, wherever it is made: up the screen (+y), its up toward the viewer (−z).</summary>
    public static readonly Quaternion StartHeading = Rotation.LookRotation(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1f));
    public const float MAX_HEAD_OFFSET = 0.02f;

    public const string BackboneFullError = "Backbone point maximum exceeded.";

    /// <summary>What a player who gave no nickname is called, on the scoreboard and to others.</summary>
    public const string UnnamedPlayer = "Player";

    public float speedFactor = 1.0f;
    public bool isTurbo;
    public int snakeSkinID;
    public int score;
    public string name = "";
    public bool hardPosition = true;

    private Vector2[] backbone = [];
    private int backboneStartIdx;
    private int backboneLength;

    public static float MaxSnakeLength() => MIN_LENGTH + (GROWTH_RATE * GROWTH_CAP);

    public static float MaxSnakeThickness() => MIN_THICKNESS + (GROWTH_RATE * MathF.Sqrt(GROWTH_CAP));

    public float CappedScore() => Math.Min(score, GROWTH_CAP);

    /// <summary>Arc length of the body along the backbone.</summary>
    public float GetSnakeLength() => MIN_LENGTH + (GROWTH_RATE * CappedScore());

    public float GetSnakeThickness() => MIN_THICKNESS + (GROWTH_RATE * MathF.Sqrt(CappedScore()));

    public void InitBackbone()
    {
        backbone = new Vector2[MAX_BACKBONE_POINTS];
        backboneStartIdx = 0;
        backboneLength = 0;
    }

    /// <summary>Lays a straight start line of length 2 from <paramref name="offset"/>, head last, in a random direction.</summary>
    public void SetRandomStartBackbone(Vector2 offset)
    {
        int a = Random.Range(-1000, 1000);
        int b = Random.Range(-1000, 1000);
        Vector2 d = a == 0 && b == 0 ? Vector2.Zero : Vector2.Normalize(new Vector2(a, b));
        SetStartBackbone(offset, d);
    }

    /// <summary>The start line: three points a unit apart from <paramref name="offset"/> along the unit <paramref name="direction"/>.</summary>
    public void SetStartBackbone(Vector2 offset, Vector2 direction)
    {
        AddBackboneHeadPoint(offset);
        AddBackboneHeadPoint(offset + direction);
        AddBackboneHeadPoint(offset + (2 * direction));
    }

    public void AddBackboneHeadPoint(Vector2 point)
    {
        if (backboneLength >= MAX_BACKBONE_POINTS - 1)
        {
            Log.Error(BackboneFullError);
            return;
        }
        backboneStartIdx--;
        if (backboneStartIdx < 0)
        {
            backboneStartIdx = MAX_BACKBONE_POINTS - 1;
        }
        backbone[backboneStartIdx] = point;
        backboneLength++;
        TrimBackbone();
    }

    public void UpdateBackboneHeadPoint(Vector2 point) => backbone[backboneStartIdx] = point;

    public Vector2 GetBackbonePoint(int idx) => backbone[(backboneStartIdx + idx) % MAX_BACKBONE_POINTS];

    public void SetBackbonePoint(int idx, Vector2 point) => backbone[(backboneStartIdx + idx) % MAX_BACKBONE_POINTS] = point;

    public int GetNextIdx(int curr) => (curr + 1) % MAX_BACKBONE_POINTS;

    public int GetBackboneLength() => backboneLength;

    /// <summary>The storage itself, for readers that walk or write slots by slot number.</summary>
    public Vector2[] GetRawBackboneArray() => backbone;

    public int GetRawBackboneStartIdx() => backboneStartIdx;

    public Vector2 GetHeadPosition() => backbone[backboneStartIdx];

    public Vector2 GetTailPosition()
    {
        Vector3 tail = CalcBackboneParametizedPosition(GetSnakeLength());
        return new Vector2(tail.X, tail.Y);
    }

    public Vector2 GetLocalBackbonePoint(int idx)
    {
        Vector3 position = Transform.Position;
        return GetBackbonePoint(idx) - new Vector2(position.X, position.Y);
    }

    /// <summary>
    /// The point at arc length <paramref name="distance"/> from the head; the head for distances up to 0,
    /// the world origin beyond the end of the backbone or on an empty one.
    /// </summary>
    public Vector3 CalcBackboneParametizedPosition(float distance)
    {
        var walk = new BackboneWalk(this);
        return walk.TryPointAt(distance, out Vector2 point) ? new Vector3(point, 0f) : Vector3.Zero;
    }

    /// <summary>Bounds of the body, inflated by half the thickness, in the object's own frame.</summary>
    public Bounds LocalBounds()
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        float half = GetSnakeThickness() / 2f;
        WorldToLocal toLocal = Transform.WorldToLocal();
        for (int i = 0; i < backboneLength; i++)
        {
            Vector2 p = GetBackbonePoint(i);
            bounds.Encapsulate(toLocal.Apply(new Vector3(p.X + half, p.Y + half, 0f)));
            bounds.Encapsulate(toLocal.Apply(new Vector3(p.X + half, p.Y - half, 0f)));
            bounds.Encapsulate(toLocal.Apply(new Vector3(p.X - half, p.Y + half, 0f)));
            bounds.Encapsulate(toLocal.Apply(new Vector3(p.X - half, p.Y - half, 0f)));
        }
        return bounds;
    }

    public void CenterPositionOnHead()
    {
        Vector2 head = GetHeadPosition();
        Transform.Position = new Vector3(head.X, head.Y, 0f);
    }

    protected override void Awake()
    {
        InitBackbone();
        SetRandomStartBackbone(Vector2.Zero);
    }

    /// <summary>
    /// The record's own step: keep the object on the head, size the head trigger, and show the profile's
    /// skin on the player's snake at once.
    /// </summary>
    protected override void Update()
    {
        if (hardPosition)
        {
            CenterPositionOnHead();
        }
        UpdateCollider();
        if (CompareTag(Tags.Player) && Engine.GetSingleton<IPlayerRecord>() is { } player)
        {
            snakeSkinID = player.SkinID;
        }
    }

    protected override void OnDestroyed() => UpdatePlayerHighScore();

    /// <summary>Hands the player's final score to the profile (last score, and best when higher); saves nothing.</summary>
    public void UpdatePlayerHighScore()
    {
        if (CompareTag(Tags.Player))
        {
            Engine.GetSingleton<IPlayerRecord>()?.RecordFinalScore(score);
        }
    }

    /// <summary>Keeps the head and the points up to the first one beyond the body's length, plus two.</summary>
    private void TrimBackbone()
    {
        if (backboneLength <= 10)
        {
            return;
        }
        float length = GetSnakeLength();
        float sum = 0f;
        Vector2 previous = GetBackbonePoint(0);
        for (int i = 1; i < backboneLength; i++)
        {
            Vector2 point = GetBackbonePoint(i);
            sum += Vector2.Distance(previous, point);
            if (sum > length)
            {
                backboneLength = Math.Min(i + 3, backboneLength);
                return;
            }
            previous = point;
        }
    }
}
