/*
 * Gives the profile loader damaged, foreign and oversized files, and blocks its saves, to check
 * that a failure costs one debug line and no more. BadFiles names the cases and BadFile turns a
 * name into bytes, either by cutting or patching a file from the game's serializer or by building
 * another layout with HandBuiltRecord. The cut points and patch offsets depend on the layout of
 * the file made by Valid, so a change to the members, their order or the class and library names
 * moves them.
 */
using System.Text;
using Quorlen.Profile;
using static Quorlen.Client.Tests.Profile.HandBuiltRecord;

namespace Quorlen.Client.Tests.Profile;

public sealed class ProfileFileFailureTests : IDisposable
{
    private readonly ProfileWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each name needs its own arm in BadFile, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> BadFiles =>
    [
        "empty",
        "header only",
        "cut in the class record",
        "cut in the values",
        "no end record",
        "over the size cap",
        "another class",
        "another library",
        "coins declared UInt32",
        "adsDisabled declared Byte",
        "a member renamed",
        "a member missing",
        "an extra member",
        "the two scores in the other order",
        "Nickname an Int32",
        "coins an Object member",
        "nickname length 2^31",
        "nickname length 2^31 - 1",
        "an array root",
        "an array root of 2^31 - 1 items",
        "a string root",
        "bytes after the end record",
        "random bytes",
        "random bytes after the header",
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileLeavesTheNewProfileValuesLogsOneLineAndIsReplacedByTheNextSave(string bad)
    {
        byte[] bytes = BadFile(bad);
        _w.WriteFile(bytes);

        PlayerProfile profile = _w.CreateProfile();

        Assert.Same(profile, PlayerProfile.Instance);
        // All or nothing: values read before the fault must not remain in the profile.
        Assert.Equal(ProfileValues.NewProfile, ProfileValues.Of(profile));
        string line = Assert.Single(_w.DebugLines);
        Assert.Contains(_w.ProfilePath, line);
        Assert.Empty(_w.Errors);
        // A failed load leaves the bad file as it was; only the save below replaces it.
        Assert.Equal(bytes, _w.ReadFile());

        profile.Skin = 6;

        (ProfileValues values, List<string> lines) = _w.NextRun();
        Assert.Equal(ProfileValues.NewProfile with { Skin = 6 }, values);
        // No line this time, so the replacement file loads without complaint.
        Assert.Empty(lines);
    }

    /// <summary>
    /// With an empty nickname the file takes 174 bytes. A name this long needs a two-byte length
    /// prefix instead of one, so 174 + 1 + 3921 = 4096 is exactly the cap, and one more letter
    /// exceeds it.
    /// </summary>
    [Theory]
    [InlineData(3921, true)]
    [InlineData(3922, false)]
    public void ALongNicknameLoadsUpToTheFileSizeCap(int nicknameBytes, bool loads)
    {
        PlayerProfile profile = _w.CreateProfile();
        profile.Nickname = new string('n', nicknameBytes);
        Assert.Equal(ProfileSerializer.MAX_FILE_BYTES + (loads ? 0 : 1), _w.ReadFile().Length);

        (ProfileValues values, List<string> lines) = _w.NextRun();

        Assert.Equal(loads ? profile.nickname : "", values.Nickname);
        Assert.Equal(loads ? 0 : 1, lines.Count);
    }

    [Theory]
    [InlineData("the data directory is the old profile file")]
    [InlineData("the profile's path is a directory")]
    public void ASaveThatCannotWriteLogsOneLineKeepsTheValueAndLeavesWhatWasThere(string blocked)
    {
        // One case puts a directory where the file should go. The other saves coins 31 first and
        // then names that very file as the data directory, so no directory can be used there.
        PlayerProfile profile = _w.CreateProfile();
        string blocker;
        if (blocked == "the profile's path is a directory")
        {
            blocker = _w.ProfilePath;
            Directory.CreateDirectory(blocker);
        }
        else
        {
            profile.Coins = 31;
            blocker = _w.ProfilePath;
            _w.Engine.PersistentDataDirectory = blocker;
        }
        // Leaves only the line of the failing save to be counted.
        _w.World.Log.Clear();

        profile.Skin = 4;

        Assert.Equal(4, profile.Skin);
        string line = Assert.Single(_w.DebugLines);
        // Asked of the profile, because its path follows the data directory changed above.
        Assert.Contains(profile.FilePath(), line);
        Assert.Empty(_w.Errors);
        Assert.Empty(Directory.GetFiles(_w.Root, "*.tmp", SearchOption.AllDirectories));
        if (blocked == "the profile's path is a directory")
        {
            Assert.True(Directory.Exists(blocker));
            return;
        }
        // The old file still has coins 31 and lacks skin 4, which lives only in memory until a
        // later save succeeds.
        Assert.Equal(ProfileValues.NewProfile with { Coins = 31 }, _w.NextRun().Values);

        // Nothing is retried; the next save that can write does.
        _w.Engine.PersistentDataDirectory = _w.DataDirectory;
        profile.AdsDisabled = true;
        Assert.Equal(ProfileValues.NewProfile with { Coins = 31, Skin = 4, AdsDisabled = true }, _w.NextRun().Values);
    }

    private static byte[] BadFile(string bad)
    {
        byte[] valid = Valid();
        // The header is 17 bytes. A cut at 100 falls inside a member name, and one at 160 falls
        // just after the skin value, with three good values before it. Nickname, a string, has no
        // primitive type byte, so adsDisabled is third in that list, at + 2. The five-byte
        // prefixes hold seven bits each, lowest first: 0x08 in the last gives 8 << 28 = 2^31, too
        // big for an Int32, and 0x07 after four 0xFF gives the largest Int32. The huge array
        // declares that many items but holds two, so its length cannot be believed.
        return bad switch
        {
            "empty" => [],
            "header only" => valid[..17],
            "cut in the class record" => valid[..100],
            "cut in the values" => valid[..160],
            "no end record" => valid[..^1],
            "over the size cap" => Valid(new string('n', ProfileSerializer.MAX_FILE_BYTES)),
            "another class" => ReplaceText(valid, "PlayerProfilePOCO", "PlayerProfileDATA"),
            "another library" => ReplaceText(valid, "Corvath-Modules", "Corvath-Modulez"),
            // PrimitiveTypeEnum bytes follow the seven BinaryTypeEnum bytes after the last member name.
            "coins declared UInt32" => ReplaceByte(valid, IndexOf(valid, "lastScore") + 9 + 7, 8, 15),
            "adsDisabled declared Byte" => ReplaceByte(valid, IndexOf(valid, "lastScore") + 9 + 7 + 2, 1, 2),
            "a member renamed" => ReplaceText(valid, "skin", "skim"),
            "a member missing" => Class(ProfileMembers()[..6]),
            "an extra member" => Class([.. ProfileMembers(), Int("gems", 5)]),
            "the two scores in the other order" => Class([.. ProfileMembers()[..5], Int("lastScore", 300), Int("bestScore", 900)]),
            "Nickname an Int32" => Class([Int("coins", 12), Int("Nickname", 7), .. ProfileMembers()[2..]]),
            "coins an Object member" => Class([BoxedInt("coins", 12), .. ProfileMembers()[1..]]),
            "nickname length 2^31" => ReplaceNicknameLength(valid, [0x80, 0x80, 0x80, 0x80, 0x08]),
            "nickname length 2^31 - 1" => ReplaceNicknameLength(valid, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]),
            "an array root" => Int32ArrayRoot(2, 50, 0),
            "an array root of 2^31 - 1 items" => Int32ArrayRoot(int.MaxValue, 50, 0),
            "a string root" => StringRoot("PlayerProfilePOCO"),
            "bytes after the end record" => [.. valid, 0x0B],
            "random bytes" => RandomBytes(200),
            "random bytes after the header" => [.. valid[..17], .. RandomBytes(157)],
            _ => throw new ArgumentOutOfRangeException(nameof(bad), bad, null),
        };
    }

    /// <summary>
    /// The empty default nickname matters: ReplaceNicknameLength expects a zero length byte.
    /// </summary>
    private static byte[] Valid(string nickname = "")
    {
        using var buffer = new MemoryStream();
        new ProfileSerializer().Serialize(buffer, (ProfileValues.NewProfile with { Nickname = nickname, Skin = 2 }).ToPOCO());
        return buffer.ToArray();
    }

    private static byte[] RandomBytes(int count)
    {
        byte[] bytes = new byte[count];
        // A fixed seed, so a failing case can be repeated.
        new Random(20240917).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Finds the first occurrence and fails the test if there is none, rather than letting a patch
    /// land elsewhere.
    /// </summary>
    private static int IndexOf(byte[] data, string ascii)
    {
        int at = data.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ascii));
        Assert.True(at >= 0, ascii);
        return at;
    }

    /// <summary>
    /// Both texts must have the same length, since the length prefix before the text is not
    /// adjusted.
    /// </summary>
    private static byte[] ReplaceText(byte[] data, string from, string to)
    {
        byte[] copy = [.. data];
        Encoding.ASCII.GetBytes(to).CopyTo(copy, IndexOf(data, from));
        return copy;
    }

    private static byte[] ReplaceByte(byte[] data, int at, byte from, byte to)
    {
        // Confirms that the computed offset still points at the expected type byte.
        Assert.Equal(from, data[at]);
        byte[] copy = [.. data];
        copy[at] = to;
        return copy;
    }

    /// <summary>
    /// From the start of "lastScore" the offset skips 9 letters, 7 member kinds, 6 primitive types,
    /// the 4-byte library id, the 4-byte coins value and 5 bytes of string record type and id. One
    /// byte becomes five, so all that follows moves by four.
    /// </summary>
    private static byte[] ReplaceNicknameLength(byte[] emptyNickname, byte[] prefix)
    {
        // The empty nickname's one-byte prefix follows its record type and id; a few bytes stand in for text.
        int at = IndexOf(emptyNickname, "lastScore") + 9 + 7 + 6 + 4 + 4 + 5;
        Assert.Equal(0, emptyNickname[at]);
        return [.. emptyNickname[..at], .. prefix, .. emptyNickname[(at + 1)..]];
    }
}
