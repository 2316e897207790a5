/*
 * Checks the profile file byte by byte and as a round trip through a later run. A test sets values
 * on a PlayerProfile in a ProfileWorld, has it saved, then inspects the bytes, decodes them with
 * NrbfDecoder, or loads them into a second world through NextRun. Tests of loading go the other
 * way: the file must be on disk before CreateProfile, because the loaded values are expected as
 * soon as that call returns. The expected lengths and offsets rest on a fixed layout in which the
 * nickname is the variable part.
 */
using System.Formats.Nrbf;
using System.Text;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Profile;

public sealed class ProfileFileTests : IDisposable
{
    // Header, library record, class record with its seven members and types, coins: the nickname record follows.
    private const int NicknameRecordOffset = 150;

    private readonly ProfileWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ANewProfileSavesTo174BytesWithTheHeaderFirstAndTheEndRecordLast()
    {
        // Of the 174 bytes, 150 precede the nickname record. An empty nickname takes 6 (type,
        // four-byte id, zero length), the five values after it take 17, and the end record takes
        // 1.
        PlayerProfile profile = _w.CreateProfile();

        profile.SaveToFile();

        byte[] file = _w.ReadFile();
        Assert.Equal(174, file.Length);
        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF0100000000000000"), file[..17]);
        Assert.Equal(0x0B, file[^1]);
        // The data directory must hold the profile and nothing else, so a save may not leave a
        // temporary file beside it.
        Assert.Equal([PlayerProfile.FILE_NAME], Directory.GetFiles(_w.DataDirectory).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("", 1, 0, "00")]
    [InlineData("a", 1, 1, "01")]
    [InlineData("a", 127, 127, "7F")]
    [InlineData("a", 128, 128, "8001")]
    [InlineData("é", 63, 126, "7E")]
    [InlineData("é", 64, 128, "8001")]
    [InlineData("€", 42, 126, "7E")]
    [InlineData("😀", 32, 128, "8001")]
    [InlineData("a", 300, 300, "AC02")]
    public void TheNicknameIsItsUtf8BytesAfterASevenBitLengthPrefix(string unit, int repeat, int utf8Bytes, string prefixHex)
    {
        // Repeating one character places the UTF-8 length on either side of 127, where the prefix
        // grows to two bytes. For 300, the low seven bits 0x2C plus the continuation bit give AC,
        // and the remaining 2 gives 02.
        string nickname = string.Concat(Enumerable.Repeat(unit, repeat));
        PlayerProfile profile = _w.CreateProfile();

        // Assigning the property must write the file by itself, as no SaveToFile call follows.
        profile.Nickname = nickname;

        byte[] file = _w.ReadFile();
        byte[] prefix = Convert.FromHexString(prefixHex);
        int textAt = NicknameRecordOffset + 5 + prefix.Length;
        // The 174 bytes already include a one-byte prefix, hence the minus one: 128 bytes of text
        // with a two-byte prefix make 303.
        Assert.Equal(174 + utf8Bytes + prefix.Length - 1, file.Length);
        Assert.Equal([0x06, 0x03, 0x00, 0x00, 0x00], file[NicknameRecordOffset..(NicknameRecordOffset + 5)]);
        Assert.Equal(prefix, file[(NicknameRecordOffset + 5)..textAt]);
        Assert.Equal(Encoding.UTF8.GetBytes(nickname), file[textAt..(textAt + utf8Bytes)]);
        Assert.Equal(nickname, _w.NextRun().Values.Nickname);
    }

    [Theory]
    [InlineData(12, "Ana", 3, true, 1, 900, 300)]
    [InlineData(0, "Zoë the 😀", 9, false, 2, 300, 900)]
    [InlineData(int.MinValue, " ", -1, true, int.MaxValue, int.MaxValue, int.MinValue)]
    [InlineData(50, "x", 0, false, 7, 0, 0)]
    [InlineData(50, "y", 0, false, -1, 1, 0)]
    public void AWrittenFileLoadsBackToTheSameSevenValues(int coins, string nickname, int skin, bool adsDisabled, int scheme, int best, int last)
    {
        var values = new ProfileValues(coins, nickname, skin, adsDisabled, scheme, best, last);
        PlayerProfile profile = _w.CreateProfile();
        values.CopyTo(profile);

        profile.SaveToFile();
        (ProfileValues loaded, List<string> lines) = _w.NextRun();

        // A control-scheme code outside 0 to 2 is kept as read; the input manager decides what it means.
        Assert.Equal(values, loaded);
        // Extreme values must load without a debug line, so none of them may be reported as
        // damage.
        Assert.Empty(lines);
    }

    [Fact]
    public void TheSafeDecoderReadsAWrittenFileAsAPlayerProfileRecord()
    {
        PlayerProfile profile = _w.CreateProfile();
        new ProfileValues(12, "Ana", 3, true, 1, 900, 300).CopyTo(profile);
        profile.SaveToFile();

        using FileStream file = File.OpenRead(_w.ProfilePath);
        // The decoder returns records without creating the named type, so type, assembly and
        // member names can be compared as stored.
        ClassRecord record = NrbfDecoder.DecodeClassRecord(file);

        Assert.Equal("PlayerProfilePOCO", record.TypeName.FullName);
        Assert.Equal("Corvath-Modules", record.TypeName.AssemblyName?.FullName);
        Assert.Equal(["coins", "Nickname", "skin", "adsDisabled", "inputScheme", "bestScore", "lastScore"], record.MemberNames);
        Assert.Equal(12, record.GetInt32("coins"));
        Assert.Equal("Ana", record.GetString("Nickname"));
        Assert.Equal(3, record.GetInt32("skin"));
        Assert.True(record.GetBoolean("adsDisabled"));
        Assert.Equal(1, record.GetInt32("inputScheme"));
        Assert.Equal(900, record.GetInt32("bestScore"));
        Assert.Equal(300, record.GetInt32("lastScore"));
    }

    [Fact]
    public void ARecordWithoutANicknameHoldsANullRecordAndLoadsAsAnEmptyNickname()
    {
        PlayerProfilePOCO poco = new ProfileValues(8, "", 2, true, 1, 40, 30).ToPOCO();
        // ToPOCO copies the nickname as it is, so null has to be set afterwards. Its record is the
        // single byte 0x0A instead of six bytes, which gives 174 - 5 = 169.
        poco.Nickname = null;
        using var buffer = new MemoryStream();
        new ProfileSerializer().Serialize(buffer, poco);
        byte[] bytes = buffer.ToArray();

        Assert.Equal(169, bytes.Length);
        Assert.Equal(0x0A, bytes[NicknameRecordOffset]);
        Assert.Null(NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetString("Nickname"));

        _w.WriteFile(bytes);
        PlayerProfile profile = _w.CreateProfile();

        Assert.Equal(new ProfileValues(8, "", 2, true, 1, 40, 30), ProfileValues.Of(profile));
        Assert.Empty(_w.DebugLines);
    }

    [Fact]
    public void AFileAssembledByHandInTheSameLayoutLoads()
    {
        byte[] bytes = HandBuiltRecord.Class(HandBuiltRecord.ProfileMembers());
        _w.WriteFile(bytes);

        PlayerProfile profile = _w.CreateProfile();

        Assert.Equal(new ProfileValues(12, "Ana", 3, true, 1, 900, 300), ProfileValues.Of(profile));
        Assert.Empty(_w.DebugLines);
        profile.SaveToFile();
        // Saving the loaded values must reproduce the hand-built bytes exactly, which ties the
        // writer to the same member order, ids and names.
        Assert.Equal(bytes, _w.ReadFile());
    }
}
