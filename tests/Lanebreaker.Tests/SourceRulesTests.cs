/*
 * Reads the game's own C# files as text and fails when a line breaks one of its structural rules.
 * GameSource finds the folder, SourceFiles yields each file with line comments removed, and each
 * test runs regular expressions over that and reports the places it found. The matching goes by
 * spelling and not by compiled meaning, so the patterns depend on how the source is written. Two
 * allow-lists hold the accepted exceptions, and the one for folders must also shrink when an
 * exception is no longer needed.
 */
using System.Text.RegularExpressions;

namespace Lanebreaker.Tests;

/// <summary>
/// Rules the game's source keeps so that a scene stays one game: nothing of a game is class-wide, and a behaviour
/// reaches another manager through its own scene's context, not through the class-wide <c>instance</c> names (those
/// stay for tests and outside callers).
/// </summary>
public class SourceRulesTests
{
    // The only class-wide fields the game may change: process-wide work that every scene shares and nobody alters
    // once done (the start-up painting of immutable art).
    static readonly string[] AllowedMutableStatics =
    [
        "GamePreparation.cs: _art",
        "GamePreparation.cs: _collected",
    ];

    /// <summary>
    /// Climbs from the test's output folder until it meets the solution file, so the tests work
    /// from any build configuration as long as they run inside the repository.
    /// </summary>
    static string GameSource
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lanebreaker.slnx"))) dir = dir.Parent;
            Assert.True(dir != null, "the repository root (Lanebreaker.slnx) is not above " + AppContext.BaseDirectory);
            return Path.Combine(dir!.FullName, "src", "Lanebreaker");
        }
    }

    /// <summary>
    /// Lazy: each enumeration reads the disk again, so tests that go over the files more than once
    /// make a list first. The obj folders are left out because they hold build products.
    /// </summary>
    static IEnumerable<(string path, string[] lines)> SourceFiles() =>
        Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Select(p => (p, File.ReadAllLines(p).Select(StripComment).ToArray()));

    /// <summary>
    /// Cuts the text but keeps the line, so an index plus one is still the line number in the file.
    /// </summary>
    static string StripComment(string line)
    {
        int i = line.IndexOf("//", StringComparison.Ordinal);
        return i < 0 ? line : line[..i];
    }

    /// <summary>
    /// Matches a field declared on one line: "static int _n = 3;" gives _n. A "=&gt;" after the
    /// name is refused, which leaves expression-bodied members out, and the words after static that
    /// mark a readonly field, a nested class or the like are ruled out first.
    /// </summary>
    static readonly Regex StaticField = new(
        @"^\s*(?:(?:public|private|protected|internal|new)\s+)*static\s+(?!readonly\b|class\b|void\b|extern\b|partial\b|async\b|implicit\b|explicit\b|operator\b)[\w<>\[\]?,. ()]+?\s+(\w+)\s*(?:=[^>].*)?(?:,\s*\w+\s*)*;\s*$");
    /// <summary>
    /// Matches "static int N { get; set; }", also with a private set, but not a property that only
    /// has get, since that can't be assigned later.
    /// </summary>
    static readonly Regex StaticAutoPropertyWithSetter = new(
        @"^\s*(?:(?:public|private|protected|internal)\s+)*static\s+[\w<>\[\]?,. ]+\s+(\w+)\s*\{\s*(?:(?:public|private|protected|internal)\s+)?get;\s*(?:(?:public|private|protected|internal)\s+)?(?:set|init);");

    [Fact]
    public void The_game_keeps_no_class_wide_state_but_its_art_caches()
    {
        var found = new List<string>();
        foreach (var (path, lines) in SourceFiles())
            foreach (var line in lines)
            {
                // Constants and readonly fields can't be reassigned, so they pass whatever their
                // type.
                if (line.Contains("const ") || Regex.IsMatch(line, @"\bstatic\s+readonly\b|\breadonly\s+static\b")) continue;
                var m = StaticField.Match(line);
                if (!m.Success) m = StaticAutoPropertyWithSetter.Match(line);
                if (m.Success) found.Add($"{Path.GetFileName(path)}: {m.Groups[1].Value}");
            }
        // Entries are compared as "file name: field name", so renaming an allowed field or its
        // file means changing the list too.
        var unexpected = found.Except(AllowedMutableStatics).ToList();
        Assert.True(unexpected.Count == 0,
            "class-wide state outside the scene's context: " + string.Join("; ", unexpected) + ". Put it in GameContext (or on the manager that owns it).");
    }

    [Fact]
    public void A_manager_is_reached_through_the_scene_not_its_class_wide_name()
    {
        var files = SourceFiles().ToList();
        var owners = new Dictionary<string, string>();
        foreach (var (path, lines) in files)
            foreach (var line in lines)
                if (Regex.Match(line, @"public static (\w+)\? instance\b") is { Success: true } m) owners[m.Groups[1].Value] = path;
        // Without owners the search below would find nothing and the test would pass without
        // checking anything, so too small a number fails here.
        Assert.True(owners.Count > 40, $"only {owners.Count} managers with an instance name found: the rule's pattern is stale");

        // A read counts only if the name before ".instance" is one of the managers found above and
        // the file is not the one that declares it.
        var reads = new List<string>();
        foreach (var (path, lines) in files)
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in Regex.Matches(lines[i], @"(\w+)\.instance\b"))
                    if (owners.TryGetValue(m.Groups[1].Value, out var owner) && owner != path)
                        reads.Add($"{Path.GetRelativePath(GameSource, path)}:{i + 1} {m.Value}");
        Assert.True(reads.Count == 0, "use Scene.Game()." + "X instead of X.instance: " + string.Join("; ", reads.Take(20)));

        // The player too: the game's code reads its own scene's profile; PlayerData names it for outside callers.
        var player = files.Where(f => Path.GetFileName(f.path) != "PlayerData.cs")
            .SelectMany(f => f.lines.Select((l, i) => (f.path, l, i)))
            .Where(x => Regex.IsMatch(x.l, @"(?<![\w.])PlayerData\.\w"))
            .Select(x => $"{Path.GetRelativePath(GameSource, x.path)}:{x.i + 1}")
            .ToList();
        Assert.True(player.Count == 0, "use Scene.Game().Profile instead of PlayerData: " + string.Join("; ", player.Take(20)));
    }

    [Fact]
    public void Coins_change_only_through_the_purse()
    {
        // A line counts if it both assigns coins and names the profile: "Profile.Coins += 5" is
        // caught, "Profile.Coins == 5" is not. The three files left out are the ones allowed to
        // write.
        var writes = SourceFiles()
            .Where(f => Path.GetFileName(f.path) is not ("Purse.cs" or "PlayerProfile.cs" or "PlayerData.cs"))
            .SelectMany(f => f.lines.Select((l, i) => (f.path, l, i)))
            .Where(x => Regex.IsMatch(x.l, @"\b(?:[Cc]oins|[Dd]uplicateCoins)\s*(?:[-+]?=(?!=)|\+\+|--)") && Regex.IsMatch(x.l, @"Profile\.|PlayerData\."))
            .Select(x => $"{Path.GetRelativePath(GameSource, x.path)}:{x.i + 1}")
            .ToList();
        Assert.True(writes.Count == 0, "coins written past the purse (Scene.Game().Purse): " + string.Join("; ", writes));
    }

    [Fact]
    public void The_game_reflects_over_none_of_its_own_fields()
    {
        var hits = SourceFiles()
            .SelectMany(f => f.lines.Select((l, i) => (f.path, l, i)))
            .Where(x => Regex.IsMatch(x.l, @"\bGetFields?\(|\bFieldInfo\b|BindingFlags\.Static"))
            .Select(x => $"{Path.GetFileName(x.path)}:{x.i + 1}")
            .ToList();
        Assert.True(hits.Count == 0, "reflection over fields: " + string.Join(", ", hits));
    }

    // Folders of the game that may name each other's types both ways; ARCHITECTURE.md says why for each.
    static readonly string[] FoldersThatMeet =
    [
        "combat<->core",
        "combat<->progress",
        "core<->progress",
        "presentation<->rewards",
    ];

    [Fact]
    public void Folders_point_both_ways_only_where_the_layers_meet()
    {
        // The first folder below the source root, so "combat/X.cs" gives "combat". A file directly
        // in the root gives an empty name and is dropped on the next line.
        static string FolderOf(string path) => Path.GetRelativePath(GameSource, path).Split(Path.DirectorySeparatorChar) is { Length: > 1 } parts ? parts[0] : "";
        var files = SourceFiles().Select(f => (f.path, folder: FolderOf(f.path), text: string.Join("\n", f.lines))).Where(f => f.folder != "").ToList();
        // A type declared in two folders is ambiguous by name and counts for neither.
        var declaredIn = new Dictionary<string, HashSet<string>>();
        // Collects the folders that declare each type name, creating the set the first time a name
        // is met.
        foreach (var f in files)
            foreach (Match m in Regex.Matches(f.text, @"\b(?:class|struct|record(?:\s+struct|\s+class)?|enum|interface)\s+(\w+)"))
                (declaredIn.TryGetValue(m.Groups[1].Value, out var set) ? set : declaredIn[m.Groups[1].Value] = new()).Add(f.folder);
        // An edge means that a file in the first folder names a type declared only in the second.
        var edges = new HashSet<(string from, string to)>();
        foreach (var f in files)
        {
            // String contents are blanked first, so a type's name inside a message does not count
            // as a reference.
            string text = Regex.Replace(f.text, "\"(?:[^\"\\\\]|\\\\.)*\"", "\"\"");
            // A call names a method, not a type, unless it makes one.
            text = Regex.Replace(text, @"(?<!new )\b([A-Z]\w*)(?=\s*\()", "m_$1");
            // The m_ put before call names keeps them out of this search, which wants a capital at
            // the start of a word; "new Foo(" is left as it was and still counts.
            foreach (Match m in Regex.Matches(text, @"\b[A-Z]\w*\b"))
                if (declaredIn.TryGetValue(m.Value, out var owners) && owners.Count == 1 && owners.First() != f.folder)
                    edges.Add((f.folder, owners.First()));
        }
        // The ordinal comparison keeps one entry for each pair: "combat<->core" and not also
        // "core<->combat". Entries in FoldersThatMeet must therefore have the lower name first.
        var bothWays = edges.Where(e => string.CompareOrdinal(e.from, e.to) < 0 && edges.Contains((e.to, e.from)))
            .Select(e => $"{e.from}<->{e.to}").ToList();
        var unexpected = bothWays.Except(FoldersThatMeet).ToList();
        Assert.True(unexpected.Count == 0, "folders that now point at each other both ways: " + string.Join(", ", unexpected)
            + " (a lower folder reaches up: pass it what it needs, or ask through an interface it owns)");
        // The opposite check: a listed pair that no longer points both ways fails too, so the list
        // can't keep permissions nobody uses.
        var gone = FoldersThatMeet.Except(bothWays).ToList();
        Assert.True(gone.Count == 0, "listed as meeting but no longer do (take them off the list and out of ARCHITECTURE.md): " + string.Join(", ", gone));
    }
}
