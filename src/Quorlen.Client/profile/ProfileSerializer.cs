using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Text;

namespace Quorlen.Profile;

/// <summary>
/// Writes and reads the profile file: one [MS-NRBF] stream holding a single <see cref="PlayerProfilePOCO"/> record.
/// </summary>
/// <remarks>
/// The writer is ours and has one fixed layout. Reading goes through <see cref="NrbfDecoder"/>, which only
/// builds records and never instantiates a type named by the file; on top of it nothing but that one layout
/// is accepted. Every rejection is an <see cref="InvalidDataException"/>.
/// </remarks>
public sealed class ProfileSerializer
{
    public const string CLASS_NAME = "PlayerProfilePOCO";
    public const string LIBRARY_NAME = "Corvath-Modules";

    /// <summary>The largest file that is read at all.</summary>
    /// <remarks>
    /// A real file is 174 bytes plus the nickname's UTF-8 bytes (one more from 128 on), so 4 KiB still holds a
    /// nickname of 3,921 bytes, far beyond any the menus take, while a hostile file is refused before decoding
    /// and nothing in it can make the reader hold more than this.
    /// </remarks>
    public const int MAX_FILE_BYTES = 4096;

    private const byte RecordSerializedStreamHeader = 0;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;

    private const int HeaderId = -1;
    private const int MajorVersion = 1;
    private const int MinorVersion = 0;
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int NicknameId = 3;

    private static readonly string[] s_memberNames = ["coins", "Nickname", "skin", "adsDisabled", "inputScheme", "bestScore", "lastScore"];

    // BinaryTypeEnum per member (0 Primitive, 1 String), then PrimitiveTypeEnum per primitive member (8 Int32, 1 Boolean).
    private static readonly byte[] s_binaryTypes = [0, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] s_primitiveTypes = [8, 8, 1, 8, 8, 8];

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly PayloadOptions s_payloadOptions = new()
    {
        // The one name accepted, "PlayerProfilePOCO, Corvath-Modules", is a single node; the decoder's
        // default of 20 would let a crafted generic name make it parse far more before we reject it.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 1 },
        UndoTruncatedTypeNames = false,
    };

    public void Serialize(Stream stream, PlayerProfilePOCO poco)
    {
        using var w = new BinaryWriter(stream, s_utf8, leaveOpen: true);

        w.Write(RecordSerializedStreamHeader);
        w.Write(RootId);
        w.Write(HeaderId);
        w.Write(MajorVersion);
        w.Write(MinorVersion);

        w.Write(RecordBinaryLibrary);
        w.Write(LibraryId);
        w.Write(LIBRARY_NAME);

        w.Write(RecordClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(CLASS_NAME);
        w.Write(s_memberNames.Length);
        foreach (string name in s_memberNames)
        {
            w.Write(name);
        }
        w.Write(s_binaryTypes);
        w.Write(s_primitiveTypes);
        w.Write(LibraryId);

        w.Write(poco.coins);
        if (poco.Nickname is null)
        {
            w.Write(RecordObjectNull);
        }
        else
        {
            w.Write(RecordBinaryObjectString);
            w.Write(NicknameId);
            // BinaryWriter's string is the 7-bit length of the UTF-8 bytes followed by those bytes.
            w.Write(poco.Nickname);
        }
        w.Write(poco.skin);
        w.Write(poco.adsDisabled);
        w.Write(poco.inputScheme);
        w.Write(poco.bestScore);
        w.Write(poco.lastScore);

        w.Write(RecordMessageEnd);
    }

    /// <summary>Reads one profile record from at most <see cref="MAX_FILE_BYTES"/> bytes of <paramref name="stream"/>.</summary>
    /// <exception cref="InvalidDataException">The content is not a profile record in the layout <see cref="Serialize"/> writes.</exception>
    public PlayerProfilePOCO Deserialize(Stream stream)
    {
        byte[] data = ReadCapped(stream);
        ClassRecord record = Decode(data);
        PlayerProfilePOCO poco = ReadMembers(record);

        // The decoder does not show how members were declared (an Int32 member and an Object member holding
        // an Int32 look alike), nor ids or bytes after the end record: writing the values back must
        // reproduce the file exactly.
        using var canonical = new MemoryStream(data.Length);
        Serialize(canonical, poco);
        if (!canonical.GetBuffer().AsSpan(0, (int)canonical.Length).SequenceEqual(data))
        {
            throw new InvalidDataException($"The {CLASS_NAME} record is not in the layout this game writes.");
        }
        return poco;
    }

    private static byte[] ReadCapped(Stream stream)
    {
        // One byte past the cap tells an oversized file from one that is exactly at it.
        byte[] buffer = new byte[MAX_FILE_BYTES + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        if (total > MAX_FILE_BYTES)
        {
            throw new InvalidDataException($"The file is larger than {MAX_FILE_BYTES} bytes.");
        }
        if (total == 0)
        {
            throw new InvalidDataException("The file is empty.");
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    private static ClassRecord Decode(byte[] data)
    {
        SerializationRecord root;
        try
        {
            using var input = new MemoryStream(data, writable: false);
            root = NrbfDecoder.Decode(input, s_payloadOptions, leaveOpen: false);
        }
        catch (Exception e)
        {
            // The decoder reports bad input with many exception types; to the caller they are all one thing.
            // Its reads are bounded by the buffer, so a huge length prefix ends in a short read, not a huge buffer.
            throw new InvalidDataException("The file is not a valid [MS-NRBF] stream: " + e.Message, e);
        }
        if (root.RecordType != SerializationRecordType.ClassWithMembersAndTypes || root is not ClassRecord record)
        {
            throw new InvalidDataException($"The root record is {root.RecordType}, not a {CLASS_NAME} class record.");
        }
        return record;
    }

    private static PlayerProfilePOCO ReadMembers(ClassRecord record)
    {
        TypeName type = record.TypeName;
        if (type.FullName != CLASS_NAME || type.AssemblyName?.FullName != LIBRARY_NAME)
        {
            throw new InvalidDataException($"The root record is of class '{type.AssemblyQualifiedName}', not {CLASS_NAME} of {LIBRARY_NAME}.");
        }
        if (!record.MemberNames.SequenceEqual(s_memberNames))
        {
            throw new InvalidDataException($"The {CLASS_NAME} record has the members [{string.Join(", ", record.MemberNames)}].");
        }
        return new PlayerProfilePOCO
        {
            coins = Int32Member(record, "coins"),
            Nickname = StringMember(record, "Nickname"),
            skin = Int32Member(record, "skin"),
            adsDisabled = record.GetRawValue("adsDisabled") is bool ads ? ads : throw TypeMismatch("adsDisabled", "a Boolean"),
            inputScheme = Int32Member(record, "inputScheme"),
            bestScore = Int32Member(record, "bestScore"),
            lastScore = Int32Member(record, "lastScore"),
        };
    }

    private static int Int32Member(ClassRecord record, string name) =>
        record.GetRawValue(name) is int value ? value : throw TypeMismatch(name, "an Int32");

    private static string? StringMember(ClassRecord record, string name) =>
        record.GetRawValue(name) switch
        {
            null => null,
            string value => value,
            _ => throw TypeMismatch(name, "a string"),
        };

    private static InvalidDataException TypeMismatch(string member, string expected) =>
        new($"The member '{member}' of the {CLASS_NAME} record is not {expected}.");
}
