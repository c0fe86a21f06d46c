/*
 * Guards the parser's output by comparing digests of its records and report with a stored table.
 * The corpus files go in by two routes: as raw bytes cut into pieces of several sizes through
 * ObjGeometryParser.Parse, and as decoded text through ObjImporter.ImportGeometry. Both must reach
 * the same stored digest, so neither the route nor the place of a cut may change the result. An
 * intended change to what the digest covers needs new values in the table.
 */
using System.Text;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.ObjImport;

/// <summary>
/// Parses keep the records the importer gave before it read bytes in parallel: each corpus file against the
/// digest of that earlier parse (its text decoded from the file, then parsed), captured before the change.
/// </summary>
public class ObjParseIdentityTests
{
    /// <summary>
    /// Keys are the file names of ObjParseCorpus.Files. The tests walk the corpus, not this table,
    /// so a corpus file added without an entry here fails both theories.
    /// </summary>
    private static readonly Dictionary<string, string> EarlierDigests = new()
    {
        ["benchmark text"] = "312FE45173A8598FFAF95FEA",
        ["bom and no final line feed"] = "88FA0C48FB9B41D9366D8A75",
        ["cube crlf indented"] = "779A15BA0ACFA878B317F92E",
        ["cube"] = "1B863D4140743C5D1FBFBA0F",
        ["empty"] = "1B99ABE2CEC222724670BA56",
        ["first vn after faces"] = "20DDEC53D43751B52627CE27",
        ["materials back and forth"] = "8A5462EB3D156B3D5071B828",
        ["positions before o"] = "AED691355085D2DD1B10F763",
        ["random 0"] = "A111178F8FA153A9B3698B8D",
        ["random 1"] = "7CE99866CC3B3AE09B6B0C14",
        ["random 10"] = "8F72B5C4DC0A9CAE0DD7DC39",
        ["random 11"] = "D6E9D591B3B2AA8BF0B5FE57",
        ["random 12"] = "60F64D875D803659BA9F98AC",
        ["random 13"] = "43FDCE52A8359920F61D114E",
        ["random 14"] = "BB72C63BE2553D2DBA90A1F3",
        ["random 15"] = "BC70A51D17D09FCD50B9EC11",
        ["random 16"] = "FE348650A00A00AB1FFD4602",
        ["random 17"] = "7175CD229F50F50B9713CA54",
        ["random 18"] = "2E88E6AFFED936FF52BC0609",
        ["random 19"] = "79D77099B9252B085EE51D12",
        ["random 2"] = "9AC498937A3AB8DB2769D0DE",
        ["random 20"] = "7F538E733E4332C0CEB63313",
        ["random 21"] = "C9395EB984D27C5D29082210",
        ["random 22"] = "1AA47275E1F1FEAE470BDEC0",
        ["random 23"] = "E3378C2A576930AE63DA9A24",
        ["random 24"] = "C2B080CF2B5CC9F417A18ABB",
        ["random 25"] = "9FD813C027E22B4969700188",
        ["random 26"] = "F9E608BE74C6730A1EF297B3",
        ["random 27"] = "38A7783B9D38D100F8D71111",
        ["random 28"] = "D4FE407C9288AE0482F5840D",
        ["random 29"] = "1AF69FA2027A65B8E2CDD1A0",
        ["random 3"] = "322A9D3D55EA6A4A2F904006",
        ["random 30"] = "51466267983B043F4A4982F8",
        ["random 31"] = "89C4520EB3F20B628CE15987",
        ["random 32"] = "EA8696B34E122413D36F75E4",
        ["random 33"] = "33B7606E997EBDB2A885DFAC",
        ["random 34"] = "BDF75B4F771430849167C28A",
        ["random 35"] = "CC43F34D565E0A75C4BA8FC0",
        ["random 36"] = "0C84D6E22092A45ACF0F63EC",
        ["random 37"] = "65CCC69467A2AFE91A3FB4F6",
        ["random 38"] = "A8B504006C27EDBA4181F654",
        ["random 39"] = "890536C2AFD10B5FED29209F",
        ["random 4"] = "F2095EB1DBA132DFB9AFB475",
        ["random 5"] = "1FB6D7B6431EE347D9C6D035",
        ["random 6"] = "86138FF626F063061825DB17",
        ["random 7"] = "1B86C7B60C51C48CDC12C549",
        ["random 8"] = "66DBB2C10E99CB1EB02A1787",
        ["random 9"] = "704CDD0CC2AF5049568701A4",
        ["random large"] = "469733764EB0EB13F9BB6C6B",
        ["separate triangles"] = "AE409E39E94DE5EB2917D4E0",
        ["vn only at the end"] = "8850D1BE328CFFBD19CC70CD",
    };

    public static TheoryData<string> FileNames => [.. ObjParseCorpus.Files.Keys];

    public static TheoryData<string, int> FileNamesAndPieces()
    {
        // Pairs each file with four piece sizes, so a failure names both the file and the size
        // that caused it.
        var data = new TheoryData<string, int>();
        foreach (string name in ObjParseCorpus.Files.Keys)
            foreach (int pieceBytes in new[] { 1, 97, 4096, ObjGeometryParser.ParallelPieceBytes })
                data.Add(name, pieceBytes);
        return data;
    }

    // Pieces from one line up to the default size: every cut lands at some line end of some file.
    [Theory]
    [MemberData(nameof(FileNamesAndPieces))]
    public void File_bytes_read_in_pieces_give_the_earlier_records(string name, int pieceBytes)
    {
        // The bytes go in as they are, with a byte order mark still in front if the file has one,
        // so dealing with it is the parser's job here. The two flags are the same as in the text
        // parse, so both can be held to one digest.
        var records = ObjGeometryParser.Parse(ObjParseCorpus.Files[name], false, false, out var report, pieceBytes);
        string digest = ObjParseCorpus.Digest(records, report);
        Assert.True(EarlierDigests[name] == digest, $"{name} in pieces of {pieceBytes} bytes: {digest}");
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Text_parse_gives_the_earlier_records(string name)
    {
        byte[] bytes = ObjParseCorpus.Files[name];
        // GetString keeps a byte order mark as the character U+FEFF, which would then stand before
        // the first statement, so its three bytes are cut off first.
        string text = new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);
        var records = ObjImporter.ImportGeometry(text, false, false, out var report);
        string digest = ObjParseCorpus.Digest(records, report);
        // The message has the form of a table entry, so it can be copied when a file is added or
        // the result is meant to change. TryGetValue lets a missing entry fail with this same
        // message instead of throwing.
        Assert.True(EarlierDigests.TryGetValue(name, out string? expected) && expected == digest, $"DIGEST [\"{name}\"] = \"{digest}\"");
    }
}
