using System.Numerics;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>A snake as a compact client holds it: the points of its ring's slots, and what its last entry said.</summary>
internal sealed class PictureSnake
{
    public Vector2[] Ring { get; } = new Vector2[SnakeState.MAX_BACKBONE_POINTS];

    public int Head { get; set; }

    public int Tail { get; set; }

    public uint Score { get; set; }

    public byte Flags { get; set; }

    public byte Skin { get; set; }

    /// <summary>Within the quantiser's bound of the room's point, and a float's rounding of it.</summary>
    public static bool Near(Vector2 held, Vector2 truth) =>
        MathF.Abs(held.X - truth.X) <= CompactForm.ErrorBound + 1e-5f && MathF.Abs(held.Y - truth.Y) <= CompactForm.ErrorBound + 1e-5f;

    /// <summary>Against the room's snake: its slots and state, and every live slot's point within the quantiser's bound.</summary>
    public List<string> Differences(SnakeEntry entry)
    {
        var problems = new List<string>();
        byte flags = (byte)((entry.IsDead ? CompactForm.FlagDead : 0) | (entry.IsTurbo ? CompactForm.FlagTurbo : 0));
        if (Flags != flags || Score != (uint)Math.Max(0, entry.Score) || Skin != entry.Snake.snakeSkinID)
        {
            problems.Add($"flags {Flags}, score {Score}, skin {Skin}, not {flags}, {entry.Score}, {entry.Snake.snakeSkinID}");
        }
        if (entry.IsDead)
        {
            return problems;
        }
        if (Head != entry.Head || Tail != entry.Tail)
        {
            problems.Add($"slots {Head} to {Tail}, not {entry.Head} to {entry.Tail}");
            return problems;
        }
        int wrong = 0;
        for (int i = 0; i < entry.Length; i++)
        {
            int slot = (entry.Head + i) % SnakeState.MAX_BACKBONE_POINTS;
            wrong += Near(Ring[slot], entry.SlotPoints[slot]) ? 0 : 1;
        }
        if (wrong > 0)
        {
            problems.Add($"{wrong} of {entry.Length} live slots off");
        }
        return problems;
    }
}
