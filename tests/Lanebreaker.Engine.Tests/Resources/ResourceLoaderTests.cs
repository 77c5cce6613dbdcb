/*
 * Runs ResourceLoader against real files in a temporary folder and checks what it returns and how
 * it fails. Each test writes its files through _content, then asks _loader, built on that same
 * folder, for a path relative to it. TestWave and TestSpawn are the record shape, and
 * TestContentContext supplies the type information that LoadRecord and LoadAll take. Faults feeds
 * the theory on bad records, where the text of the exception is what counts. xUnit makes a new
 * instance for each case and disposes it, so no files carry over between cases.
 */
using System.Text.Json.Serialization;

namespace Lanebreaker.Engine.Tests;

public enum TestKind { COMMON = 0, BLOCKER = 1, JUMPER = 2 }

public sealed class TestWave
{
    /// <summary>
    /// A record without this property fails to load, which the "missing required" case relies on; a
    /// record meant to load has to carry a name.
    /// </summary>
    public required string name { get; set; }
    public int lane { get; set; }
    public TestKind kind { get; set; }
    /// <summary>
    /// Keeps 1.5 unless the JSON has a property spelled exactly this way, so the value shows
    /// whether "Distance" was taken.
    /// </summary>
    public float distance { get; set; } = 1.5f;
    public List<TestSpawn> spawns { get; set; } = new();
}

public sealed class TestSpawn
{
    public int lane { get; set; }
    public TestKind kind { get; set; }
}

// Generated with default options on purpose: the loader applies its own.
[JsonSerializable(typeof(TestWave))]
internal sealed partial class TestContentContext : JsonSerializerContext { }

public sealed class ResourceLoaderTests : IDisposable
{
    readonly TempFolder _content = new();
    readonly ResourceLoader _loader;

    public ResourceLoaderTests() => _loader = new ResourceLoader(_content.Path);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_record_reads_with_comments_trailing_commas_and_enums_as_numbers_or_names()
    {
        _content.Write("waves/first.json", """
            // the opening wave
            {
              "name": "first",
              "lane": 2,
              "kind": 1, /* BLOCKER */
              "Distance": 99,
              "spawns": [ { "lane": 0, "kind": "JUMPER" }, { "lane": 1, "kind": 0 }, ],
            }
            """);
        var wave = _loader.LoadRecord("waves/first", TestContentContext.Default.TestWave);
        Assert.Equal("first", wave.name);
        Assert.Equal(2, wave.lane);
        Assert.Equal(TestKind.BLOCKER, wave.kind);
        Assert.Equal(1.5f, wave.distance); // "Distance" is another name: names are case-sensitive
        Assert.Equal(new[] { TestKind.JUMPER, TestKind.COMMON }, wave.spawns.Select(s => s.kind));
    }

    [Fact]
    public void A_folder_loads_every_json_file_in_ordinal_name_order()
    {
        // Written out of order so that the sort shows. Ordinal comparison goes by character code:
        // B (66) comes before a (97), and a10 before a2 because 1 is less than 2 at the second
        // character. Having both b.json and B.json needs a case-sensitive file system.
        foreach (var name in new[] { "b", "a", "B", "a10", "a2" })
            _content.Write($"Equipment/Swords/{name}.json", $$"""{ "name": "{{name}}" }""");
        _content.Write("Equipment/Swords/notes.txt", "not a record");
        _content.Write("Equipment/Swords/sub/deeper.json", """{ "name": "deeper" }""");

        var names = _loader.LoadAll("Equipment/Swords", TestContentContext.Default.TestWave).Select(w => w.name);
        Assert.Equal(new[] { "B", "a", "a10", "a2", "b" }, names);
        // Sub-folders are not part of their parent's list.
        Assert.Equal("deeper", Assert.Single(_loader.LoadAll("Equipment/Swords/sub", TestContentContext.Default.TestWave)).name);
    }

    [Fact]
    public void A_text_is_found_under_json_then_xml_then_txt()
    {
        _content.Write("Bosses.xml", "<BossData />");
        _content.Write("Bosses.txt", "plain");
        _content.Write("notes/readme.txt", "hello");
        _content.Write("both.json", "{}");
        _content.Write("both.xml", "<x/>");

        Assert.Equal("<BossData />", _loader.LoadText("Bosses"));
        Assert.Equal("hello", _loader.LoadText("notes/readme"));
        Assert.Equal("{}", _loader.LoadText("both"));
        // A path that carries its own extension picks that file, even though Bosses.xml wins for
        // the bare name.
        Assert.Equal("plain", _loader.LoadText("Bosses.txt"));
        Assert.True(_loader.Exists("Bosses"));
        Assert.True(_loader.Exists("notes"));
        Assert.False(_loader.Exists("bosses"));
        Assert.False(_loader.Exists("Missing"));
        Assert.False(_loader.Exists("../etc/passwd"));
    }

    public static TheoryData<string, string, string, string[]> Faults => new()
    {
        // case, file written, path loaded, what the message must name
        { "missing file", "", "missions/category_z", ["missions/category_z.json", "not found"] },
        { "letter case", """{ "name": "x" }""", "missions/Category_a", ["missions/Category_a.json", "did you mean missions/category_a.json"] },
        { "malformed", "{ \"name\": \"x\",\n  \"lane\": 1\n  \"kind\": 2 }", "missions/category_a", ["missions/category_a.json", "line 3"] },
        { "wrong type", "{ \"name\": \"x\",\n \"spawns\": [ { \"lane\": 0 },\n { \"lane\": \"two\" } ] }", "missions/category_a", ["missions/category_a.json", "line 3", "field $.spawns[1].lane"] },
        { "unknown enum name", """{ "name": "x", "kind": "GIANT" }""", "missions/category_a", ["missions/category_a.json", "field $.kind"] },
        { "missing required", """{ "lane": 1 }""", "missions/category_a", ["missions/category_a.json", "'name'"] },
        { "null where not nullable", """{ "name": null }""", "missions/category_a", ["missions/category_a.json", "name"] },
        { "empty file", "", "missions/category_a", ["missions/category_a.json", "line 1"] },
        { "null document", "null", "missions/category_a", ["missions/category_a.json", "null"] },
        { "escape the folder", "", "../outside", ["../outside", "not a content path"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_record_fails_with_the_file_and_the_field(string fault, string text, string path, string[] named)
    {
        // Goes by the case name and not by empty text, because the "empty file" case has to write
        // its empty text.
        if (fault != "missing file" && fault != "escape the folder") _content.Write("missions/category_a.json", text);
        var e = Assert.Throws<ContentException>(() => _loader.LoadRecord(path, TestContentContext.Default.TestWave));
        foreach (var part in named)
            Assert.True(e.Message.Contains(part, StringComparison.Ordinal), $"{fault}: \"{e.Message}\" does not name {part}");
    }

    [Fact]
    public void A_bad_file_in_a_folder_names_that_file()
    {
        _content.Write("Scenarios/a.json", """{ "name": "a" }""");
        _content.Write("Scenarios/b.json", """{ "name": "b", "lane": true }""");
        // a.json is valid, so the error has to come from the second file and carry that file's own
        // path, field and line.
        var e = Assert.Throws<ContentException>(() => _loader.LoadAll("Scenarios", TestContentContext.Default.TestWave));
        Assert.Equal("Scenarios/b.json", e.File);
        Assert.Equal("$.lane", e.Field);
        Assert.Equal(1, e.Line);
        Assert.Throws<ContentException>(() => _loader.LoadAll("NoSuchFolder", TestContentContext.Default.TestWave));
        Assert.Throws<ContentException>(() => _loader.LoadText("NoSuchText"));
    }
}
