using System.Text;

namespace Quorlen.Client.Tests.Profile;

/// <summary>
/// Assembles [MS-NRBF] streams byte by byte, apart from the game's writer, to make files the writer never
/// would: other members, other member kinds, other roots.
/// </summary>
public static class HandBuiltRecord
{
    public const byte Primitive = 0;
    public const byte String = 1;
    public const byte Object = 2;

    public const byte Boolean = 1;
    public const byte Int32 = 8;

    /// <summary>One class member: its BinaryTypeEnum, its PrimitiveTypeEnum for a primitive, and how its value is written.</summary>
    public sealed record Member(string Name, byte BinaryType, byte? PrimitiveType, Action<BinaryWriter> WriteValue);

    public static Member Int(string name, int value) => new(name, Primitive, Int32, w => w.Write(value));

    public static Member Bool(string name, bool value) => new(name, Primitive, Boolean, w => w.Write(value));

    public static Member Str(string name, string value, int id = 3) => new(name, String, null, w =>
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(value);
    });

    /// <summary>An Object member holding an Int32 in a MemberPrimitiveTyped record: the same value, declared otherwise.</summary>
    public static Member BoxedInt(string name, int value) => new(name, Object, null, w =>
    {
        w.Write((byte)8);
        w.Write(Int32);
        w.Write(value);
    });

    /// <summary>The seven members of a profile with coins 12, nickname "Ana", skin 3, ads off, scheme 1, best 900, last 300.</summary>
    public static List<Member> ProfileMembers() =>
    [
        Int("coins", 12),
        Str("Nickname", "Ana"),
        Int("skin", 3),
        Bool("adsDisabled", true),
        Int("inputScheme", 1),
        Int("bestScore", 900),
        Int("lastScore", 300),
    ];

    public static byte[] Class(IReadOnlyList<Member> members, string className = "PlayerProfilePOCO", string library = "Corvath-Modules") =>
        Stream(w =>
        {
            w.Write((byte)12);
            w.Write(2);
            w.Write(library);
            w.Write((byte)5);
            w.Write(1);
            w.Write(className);
            w.Write(members.Count);
            foreach (Member m in members)
            {
                w.Write(m.Name);
            }
            foreach (Member m in members)
            {
                w.Write(m.BinaryType);
            }
            foreach (Member m in members)
            {
                if (m.PrimitiveType is { } type)
                {
                    w.Write(type);
                }
            }
            w.Write(2);
            foreach (Member m in members)
            {
                m.WriteValue(w);
            }
        });

    /// <summary>A root that is an array of Int32 (ArraySinglePrimitive) declaring <paramref name="length"/> items and holding <paramref name="items"/>.</summary>
    public static byte[] Int32ArrayRoot(int length, params int[] items) =>
        Stream(w =>
        {
            w.Write((byte)15);
            w.Write(1);
            w.Write(length);
            w.Write(Int32);
            foreach (int item in items)
            {
                w.Write(item);
            }
        });

    public static byte[] StringRoot(string value) =>
        Stream(w =>
        {
            w.Write((byte)6);
            w.Write(1);
            w.Write(value);
        });

    private static byte[] Stream(Action<BinaryWriter> records)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            records(w);
            w.Write((byte)11);
        }
        return buffer.ToArray();
    }
}
