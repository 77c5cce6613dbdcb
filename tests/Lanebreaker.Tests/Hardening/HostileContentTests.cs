using System.Text.Json.Nodes;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Hardening;

/// <summary>Every data file, cut short or with one field of the wrong type: a clear error naming the file and the field.</summary>
public sealed class HostileContentTests : IDisposable
{
    static readonly string Source = Path.Combine(AppContext.BaseDirectory, "content");
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanebreaker-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetExtension(f) is ".json" or ".xml") data.Add(Path.GetRelativePath(Source, f).Replace('\\', '/'));
        return data;
    }

    string CopyContent()
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(Source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(Source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    /// <summary>
    /// The first leaf value of the document (or the first number, with <paramref name="numberOnly"/>), swapped for
    /// one of another kind; its property name.
    /// </summary>
    static (string text, string field) WrongTypeInJson(string json, bool numberOnly)
    {
        var root = JsonNode.Parse(json, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        JsonValue? leaf = null;
        string field = "";
        void Find(JsonNode node, string name)
        {
            if (leaf != null) return;
            switch (node)
            {
                case JsonObject o: foreach (var (k, v) in o) if (v != null) Find(v, k); break;
                case JsonArray a: foreach (var v in a) if (v != null) Find(v, name); break;
                case JsonValue v when !numberOnly || v.GetValueKind() == System.Text.Json.JsonValueKind.Number: leaf = v; field = name; break;
            }
        }
        Find(root, "");
        Assert.NotNull(leaf);
        JsonNode swapped = leaf!.GetValueKind() == System.Text.Json.JsonValueKind.String ? JsonValue.Create(12345) : JsonValue.Create("not-this-kind");
        leaf.ReplaceWith(swapped);
        return (root.ToJsonString(), field);
    }

    /// <summary>The first element holding a number, given a word instead; where it is, as the reader says "(line, ".</summary>
    static (string text, string field) WrongTypeInXml(string xml)
    {
        var m = System.Text.RegularExpressions.Regex.Match(xml, @"<(\w+)>-?\d+(\.\d+)?</\1>");
        Assert.True(m.Success, "no numeric element to break");
        int line = 1 + xml[..m.Index].Count(c => c == '\n');
        return (xml[..m.Index] + $"<{m.Groups[1].Value}>not-a-number</{m.Groups[1].Value}>" + xml[(m.Index + m.Length)..], $"({line}, ");
    }

    /// <summary>Builds the game on the content and plays a few seconds; the error it met, as text, or null.</summary>
    static (ContentException? thrown, GameSession? session) Start(string contentRoot)
    {
        try
        {
            var session = GameSession.Create(new GameSetup { Seed = 3, ContentRoot = contentRoot, Clock = new ManualClock(new DateTime(2026, 12, 23)) });
            for (int i = 0; i < 180; i++) session.Step(GameHarness.Frame);
            return (null, session);
        }
        catch (ContentException e)
        {
            return (e, null);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_cut_short_or_mistyped_file_is_named_with_its_field(string file)
    {
        foreach (var damage in new[] { "cut short", "first value mistyped", "first number mistyped" })
        {
            var dir = CopyContent();
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            string? field = null;
            if (damage == "cut short") File.WriteAllText(path, text[..(text.Length / 2)]);
            else
            {
                (text, field) = file.EndsWith(".xml") ? WrongTypeInXml(text) : WrongTypeInJson(text, numberOnly: damage == "first number mistyped");
                File.WriteAllText(path, text);
            }

            var (thrown, session) = Start(dir);
            try
            {
                string message;
                if (thrown != null) message = thrown.Message;
                else
                {
                    // A file the game can play without is reported in the log, and the game carries on.
                    Assert.True(session!.Scene.ExceptionCount == 0, $"{file} {damage}: {string.Join("\n", session.Scene.Exceptions)}");
                    message = string.Join("\n", string.Join("\n", session.Scene.Log.Lines).Split('\n').Where(l => l.Contains(Path.GetFileNameWithoutExtension(file))));
                    Assert.True(message != "", $"{file} {damage}: the game started and said nothing about it");
                }
                Assert.Contains(Path.GetFileNameWithoutExtension(file), message);
                if (field != null) Assert.True(message.Contains(field), $"{file} {damage}: \"{message}\" does not name the field {field}");
                Assert.DoesNotContain("   at ", message);
            }
            finally
            {
                session?.Scene.Clear();
            }
        }
    }

    /// <summary>Item, tier and wave files that parse but do not make sense (a wave placing the boss): refused at start with the file and the field.</summary>
    [Theory]
    [InlineData("Equipment/Swords/sword_duelist.json", "\"rapier\"", "\"pinwheel\"", "look.shape")]
    [InlineData("Equipment/Swords/sword_duelist.json", "\"Swords\"", "\"Hats\"", "weaponType")]
    [InlineData("Equipment/Swords/sword_duelist.json", "\"sword_duelist\"", "\"sword_rookie\"", "weaponID")]
    [InlineData("Equipment/Hats/hat_cap.json", "\"HEAD\"", "\"LEFTHAND\"", "WeaponSlot")]
    [InlineData("Equipment/Hats/hat_cap.json", "\"#3050c0\"", "\"blue\"", "look.metal")]
    [InlineData("Equipment/Catalogue.json", "\"sword_rookie\"", "\"sword_warden_blade\"", "initialWeapon")]
    [InlineData("RankTiers.json", "\"facets\": 4, \"miniShards\": 1", "\"facets\": 3, \"miniShards\": 0", "facets")]
    [InlineData("EnemyWave/Easy_1.json", "\"BLOCKER\"", "\"BOSS\"", "enemyType")]
    public void A_gear_or_rank_file_that_makes_no_sense_is_named_with_its_field(string file, string from, string to, string field)
    {
        var dir = CopyContent();
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        var (thrown, session) = Start(dir);
        session?.Scene.Clear();
        Assert.NotNull(thrown);
        Assert.Contains(Path.GetFileNameWithoutExtension(file), thrown!.Message);
        Assert.Contains(field, thrown.Message);
    }

    /// <summary>The files are read side by side; with two broken the start names the same one every time, the first read.</summary>
    [Fact]
    public void Of_two_broken_files_the_start_always_names_the_catalogue_read_first()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var dir = CopyContent();
            // The rank tiers are one small file, read long before the catalogue's dozens are.
            File.WriteAllText(Path.Combine(dir, "RankTiers.json"), "{ \"tiers\": [");
            var item = Path.Combine(dir, "Equipment/Swords/sword_duelist.json");
            File.WriteAllText(item, File.ReadAllText(item).Replace("\"rapier\"", "\"pinwheel\""));
            var (thrown, session) = Start(dir);
            session?.Scene.Clear();
            Assert.NotNull(thrown);
            Assert.Contains("sword_duelist", thrown!.Message);
        }
    }
}
