/*
 * Tests the release side of the game by comparing what several sources say: files in the checkout,
 * the binaries beside the tests, the running program and the output of the packaging scripts.
 * `RepositoryRoot` leads to the checkout files, while `Tool` and `GameProcess` start programs
 * whose exit code and output are then asserted. `BundledPackages` reads the build's dependency
 * list, which both the notices test and the credits test measure against. Tests that write files
 * do so in a `TempDir` of their own, and those that need outside programs are marked with
 * `ToolsFact`.
 */
using System.Text.RegularExpressions;
using Lanebreaker.Art;
using Lanebreaker.Engine;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Desktop.Tests;

/// <summary>A test that needs these programs on PATH; without one it is reported as skipped, naming it.</summary>
public sealed class ToolsFactAttribute : FactAttribute
{
    public ToolsFactAttribute(params string[] tools)
    {
        // An unset PATH becomes an empty string, so the split still gives an array and the tools
        // are simply reported missing.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        // A tool counts as present when a file with exactly this name is in one of the PATH
        // folders; nothing is started to find out.
        var missing = tools.Where(t => !path.Any(dir => File.Exists(Path.Combine(dir, t)))).ToList();
        // xunit skips a test whose `Skip` is not null, so it stays null when nothing is missing.
        // Two missing tools read as "a and b not installed"; the install hint is the same
        // whichever they are.
        if (missing.Count > 0) Skip = $"{string.Join(" and ", missing)} not installed (apt-get install desktop-file-utils appstream python3)";
    }
}

/// <summary>What a shipped build carries: one version everywhere, a painted icon, and a log file the player can send.</summary>
[Collection(InProcessScene.Name)]
public class ShippingTests
{
    /// <summary>The checkout's root (where Lanebreaker.slnx is), found from the test binaries.</summary>
    internal static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries one parent at a time. `Parent` is null at
        // the root of the drive, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanebreaker.slnx"))) return dir.FullName;
        // Failing here names the starting folder, where returning null would only surface later as
        // an unclear path error in a caller.
        throw new Xunit.Sdk.XunitException($"no Lanebreaker.slnx above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void The_version_set_in_the_build_is_the_one_the_binary_and_the_title_show()
    {
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        // Without a match the group's value is an empty string, which the pattern on the next line
        // rejects, so a missing element fails there.
        var version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // Only the start is anchored: 1.2.3 passes, and so does 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.Equal(version, GameBuild.Version);
        Assert.StartsWith(version, GameBuild.Id);

        // The program is started as a process of its own, so this covers the command line's output
        // and not just the constants read in this process.
        var r = GameProcess.Run("--version");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Lanebreaker {version} (build {GameBuild.Id})", r.Stdout.Trim());

        // Builds the whole scene in the test process, which is why the class belongs to the
        // in-process scene collection.
        var scene = GameSession.Create(new GameSetup { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }).Scene;
        // Any missing step in the chain gives null, so a renamed canvas or label ends in the
        // message below and not in a null reference.
        var label = scene.Find(MainMenuTemplate.CanvasName)?.FindChild("MainMenu/" + VersionLabelTemplate.ObjectName)?.GetBehaviour<Text>();
        Assert.True(label != null, "the title has no version label");
        Assert.Equal("v" + version, label.Value);
    }

    [ToolsFact("bash", "desktop-file-validate", "appstreamcli")]
    public void The_linux_desktop_entry_and_appstream_file_validate_with_the_builds_version()
    {
        using var tmp = new TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "packaging", "make-release.sh"));
        psi.ArgumentList.Add("--check-linux-metadata");
        psi.ArgumentList.Add(tmp.Path);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained while the script runs. If one were left unread, its pipe could
        // fill, the script would block on writing and the wait would run into its two-minute
        // limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the metadata check did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains("desktop-file-validate: clean", stdout.Result);
        Assert.Contains("Validation was successful", stdout.Result);
        // Read from the folder handed to the script, so the assertions see the files it produced
        // and not their sources in the checkout.
        var metainfo = File.ReadAllText(Path.Combine(tmp.Path, "share", "metainfo", "net.lanebreaker.Lanebreaker.metainfo.xml"));
        Assert.Contains($"<release version=\"{GameBuild.Version}\"", metainfo);
        var entry = File.ReadAllText(Path.Combine(tmp.Path, "share", "applications", "net.lanebreaker.Lanebreaker.desktop"));
        // The window's class, so a desktop puts the running game under its menu entry.
        Assert.Contains("StartupWMClass=Lanebreaker", entry);
    }

    /// <summary>Runs a program to its end; its exit code and both streams.</summary>
    internal static (int Code, string Out, string Error) Tool(string program, params string[] args)
    {
        // Arguments go through `ArgumentList`, so paths with spaces need no quoting. As in the
        // metadata test, both reads start before the wait so that a full pipe cannot stall the
        // program; the limit here is ten minutes.
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(600_000), $"{program} {string.Join(' ', args)} did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string ReleaseTools => Path.Combine(RepositoryRoot(), "packaging", "release-tools.py");
    /// <summary>
    /// The command prints a label, a colon and the path. Splitting into at most two parts keeps
    /// later colons, so "global-packages: C:\packages" gives "C:\packages". Each use of the
    /// property runs `dotnet` again.
    /// </summary>
    static string PackagesFolder => Tool("dotnet", "nuget", "locals", "global-packages", "--list").Out.Split(':', 2)[1].Trim();

    /// <summary>The game's own build list: every package the desktop program is built with, by id.</summary>
    static List<string> BundledPackages()
    {
        // Library keys have the form "Name/1.0.0", of which the part before the slash is kept.
        // Entries of another type, such as the game's own projects, are left out.
        using var deps = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lanebreaker.Desktop.deps.json")));
        return deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package").Select(l => l.Name.Split('/')[0]).ToList();
    }

    [ToolsFact("python3")]
    public void The_third_party_notices_are_made_from_the_packages_with_the_licence_text_of_each()
    {
        using var tmp = new TempDir();
        var build = tmp.File("build");
        Directory.CreateDirectory(build);
        // The list is copied to a build folder of the test's own, because the second half
        // overwrites it with a made-up one.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Lanebreaker.Desktop.deps.json"), Path.Combine(build, "Lanebreaker.Desktop.deps.json"));
        var r = Tool("python3", ReleaseTools, "notices", build, PackagesFolder, Path.Combine(RepositoryRoot(), "packaging", "licenses"), tmp.File("notices"));
        Assert.True(r.Code == 0, r.Error);
        var notices = File.ReadAllText(tmp.File("notices"));
        // The space after the id stops a longer id from standing in: "Foo.Bar " does not satisfy a
        // search for "Foo ".
        foreach (var package in BundledPackages()) Assert.Contains(package + " ", notices);
        // The licences' own words, not their names: MS-PL, Apache-2.0, MIT and zlib (raylib's), and SQLite's dedication.
        foreach (var words in new[] { @"Microsoft Public License \(Ms-PL\)", @"Apache License\s+Version 2\.0", "Permission is hereby granted, free of charge",
                     "Altered source versions must be plainly marked", @"Copyright \(c\) Ramon Santamaria", @"SQLite [0-9.]+: public domain" })
            Assert.Matches(words, notices);

        // A package under a licence with no text in packaging/licenses stops the release, naming it.
        var packages = tmp.File("packages");
        // Lower-case id, then version: the layout of NuGet's package folder, and the same path the
        // made-up dependency list below gives for the package.
        Directory.CreateDirectory(Path.Combine(packages, "odd.lib", "1.0.0"));
        File.WriteAllText(Path.Combine(packages, "odd.lib", "1.0.0", "odd.lib.nuspec"), """
            <?xml version="1.0"?><package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata>
            <id>Odd.Lib</id><version>1.0.0</version><authors>someone</authors><license type="expression">WTFPL</license></metadata></package>
            """);
        File.WriteAllText(Path.Combine(build, "Lanebreaker.Desktop.deps.json"), """
            {"runtimeTarget":{"name":".NETCoreApp,Version=v10.0"},"targets":{".NETCoreApp,Version=v10.0":{"Odd.Lib/1.0.0":{}}},
             "libraries":{"Lanebreaker.Desktop/0.1.0":{"type":"project"},"Odd.Lib/1.0.0":{"type":"package","path":"odd.lib/1.0.0"}}}
            """);
        r = Tool("python3", ReleaseTools, "notices", build, packages, Path.Combine(RepositoryRoot(), "packaging", "licenses"), tmp.File("odd"));
        Assert.Equal(1, r.Code);
        Assert.Contains("no licence text for WTFPL", r.Error);
        // The refused run must leave no output behind, so a partial notices file cannot be
        // mistaken for a finished one.
        Assert.False(File.Exists(tmp.File("odd")));
    }

    [Fact]
    public void The_credits_screen_names_every_package_the_game_is_built_with_and_no_other()
    {
        var packages = BundledPackages();
        // A credit ending in a dot stands for a family of packages: "Foo." covers "Foo.Core" and
        // "Foo.Native". Without the dot the id must match exactly, so "Foo" does not cover
        // "Foo.Core".
        bool Covers(string credit, string package) => credit.EndsWith('.') ? package.StartsWith(credit, StringComparison.Ordinal) : package == credit;
        // `BundledPackages` keeps entries of type "package" only, so credits for runtime packs
        // would find no partner there and are taken out before comparing.
        var credited = Lanebreaker.Presentation.CreditsScreen.Libraries.SelectMany(c => c.Packages).Where(p => !p.StartsWith("runtimepack.")).ToList();
        foreach (var package in packages)
            Assert.True(credited.Any(c => Covers(c, package)), $"{package} is bundled but not on the credits screen");
        foreach (var credit in credited)
            Assert.True(packages.Any(p => Covers(credit, p)), $"the credits name {credit}, which the build no longer bundles");
    }

    [ToolsFact("python3")]
    public void The_game_is_under_the_mit_licence_and_the_programs_version_resource_names_it()
    {
        var licence = File.ReadAllLines(Path.Combine(RepositoryRoot(), "LICENSE"));
        Assert.Equal("MIT License", licence[0]);
        var copyright = licence.First(l => l.StartsWith("Copyright", StringComparison.Ordinal));
        Assert.Contains("The Lanebreaker developers", copyright);
        // The Windows program takes its version resource from this file's: what Explorer shows is read here.
        var r = Tool("python3", ReleaseTools, "pe-version", Path.Combine(AppContext.BaseDirectory, "Lanebreaker.Desktop.dll"));
        Assert.True(r.Code == 0, r.Error);
        // Each output line is a name and a value split at the first equals sign, so a value may
        // contain more of them. `ToDictionary` throws on a repeated name, which fails the test as
        // well.
        var fields = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1].Trim());
        Assert.Equal("Lanebreaker", fields["ProductName"]);
        Assert.Equal("Lanebreaker", fields["FileDescription"]);
        Assert.Equal("The Lanebreaker developers", fields["CompanyName"]);
        Assert.Equal(copyright, fields["LegalCopyright"]);
        // Compared by its start, since the product version may carry more after the number.
        Assert.StartsWith(GameBuild.Version, fields["ProductVersion"]);
    }

    [Fact]
    public void The_data_files_are_found_beside_the_program_or_in_a_mac_apps_resources()
    {
        // The three states are built up in order: no content folder, one in the app's Resources,
        // then one in both places. The last step shows that the folder beside the program wins, so
        // the order of creation matters.
        using var tmp = new TempDir();
        var macos = tmp.File("Lanebreaker.app/Contents/MacOS");
        var resources = tmp.File("Lanebreaker.app/Contents/Resources/content");
        Directory.CreateDirectory(macos);
        // Neither: the folder beside the program is named, and reading it says what is missing there.
        Assert.Equal(Path.Combine(macos, "content"), HostOptions.ContentRootBeside(macos));
        Directory.CreateDirectory(resources);
        Assert.Equal(resources, HostOptions.ContentRootBeside(macos));
        Directory.CreateDirectory(Path.Combine(macos, "content"));
        Assert.Equal(Path.Combine(macos, "content"), HostOptions.ContentRootBeside(macos));
        Assert.Equal(GameSetup.DefaultContentRoot, new HostOptions().ContentRoot);
    }

    [Fact]
    public void The_icon_reads_at_every_size_and_is_written_as_pngs_and_an_ico()
    {
        foreach (int size in IconArt.Sizes)
        {
            var icon = IconArt.Paint(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.True(icon.GetPixel(0, 0).A < 0.1f, $"{size} px: the corner outside the rounded tile is not clear");
            int opaque = 0, pink = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = icon.GetPixel(x, y);
                    if (c.A > 0.9f) opaque++;
                    if (c.R > 0.8f && c.G < 0.5f && c.B > 0.25f) pink++;
                }
            // The limits grow with the size: at 256 px there are 65,536 pixels, so at least 45,876
            // must be opaque and at least 256 pink.
            Assert.True(opaque > size * size * 0.7, $"{size} px: only {opaque} opaque pixels");
            // The blade must survive the smallest size.
            Assert.True(pink >= size, $"{size} px: the blade has only {pink} pixels");
        }
        // A size below what the painter accepts must be refused, not painted badly.
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Paint(8));

        using var tmp = new TempDir();
        var r = GameProcess.Run("--write-icons", tmp.Path);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (int size in IconArt.Sizes)
        {
            var png = Png.Read(tmp.File(WindowIcon.PngName(size)));
            Assert.Equal((size, size), (png.Width, png.Height));
        }
        var ico = File.ReadAllBytes(tmp.File(WindowIcon.IcoName));
        // The ICO header is three little-endian 16-bit numbers: 0, then 1 for an icon, then the
        // count of images.
        Assert.Equal(new byte[] { 0, 0, 1, 0, (byte)IconArt.Sizes.Length, 0 }, ico[..6]);
        // The last entry's data ends the file: sizes and offsets add up.
        int last = 6 + 16 * (IconArt.Sizes.Length - 1);
        // Entries of 16 bytes follow the 6-byte header, each with its data length at byte 8 and
        // its data offset at byte 12. With three sizes, for example, the last entry would start at
        // 6 + 32 = 38.
        Assert.Equal(ico.Length, BitConverter.ToInt32(ico, last + 8) + BitConverter.ToInt32(ico, last + 12));
        Assert.Equal(0, ico[last]); // 256 px is written as 0
    }

    [Fact]
    public void The_log_file_rotates_by_size_keeping_the_last_few_and_the_tail()
    {
        using var tmp = new TempDir();
        var folder = tmp.File("state");
        // Small enough to force rotation: a stamped line takes 45 characters and a line ending, so
        // 600 lines come to over 27,000 bytes, while the three old files hold at most 4,100 each.
        const int maxBytes = 4000, kept = 3;
        // The block closes the tee and then the log before the files are examined below; the tail
        // is read inside it, while the log is open.
        using (var log = LogFile.Open(folder, maxBytes, kept))
        {
            using var tee = new LogFile.Tee(TextWriter.Null, log);
            for (int i = 0; i < 600; i++)
            {
                // Lines arrive whole, in pieces, and several at once, as a TextWriter gets them.
                if (i % 3 == 0) tee.WriteLine($"line {i:0000} of the test");
                else if (i % 3 == 1) { tee.Write($"line {i:0000} "); tee.Write("of the test\n"); }
                else tee.Write($"line {i:0000} of the test\r\n");
            }
            Assert.Null(log.Problem);
            var tail = log.Tail();
            Assert.Equal(LogFile.TailLines, tail.Length);
            Assert.Equal("line 0599 of the test", tail[^1]);
            Assert.Equal($"line {600 - LogFile.TailLines:0000} of the test", tail[0]);
        }

        // The current file comes first, then .1 to .3 with higher numbers older, so reversing the
        // list gives the lines in the order they were written.
        var files = new[] { Path.Combine(folder, LogFile.FileName) }.Concat(Enumerable.Range(1, kept).Select(n => Path.Combine(folder, $"{LogFile.FileName}.{n}"))).ToList();
        foreach (var f in files) Assert.True(File.Exists(f), $"{Path.GetFileName(f)} is missing");
        Assert.False(File.Exists(Path.Combine(folder, $"{LogFile.FileName}.{kept + 1}")), "more old files than asked for are kept");
        // An old file has reached the limit and passed it by little, as lines are not cut to fit:
        // at 46 bytes each, 86 lines make 3,956 bytes and 87 make 4,002.
        foreach (var f in files.Skip(1)) Assert.InRange(new FileInfo(f).Length, maxBytes, maxBytes + 100);

        // Oldest file first, the lines run on without a gap and each is time-stamped.
        var lines = files.AsEnumerable().Reverse().SelectMany(File.ReadLines).ToList();
        // A line that does not fit the pattern becomes -1, so a torn or unstamped line is caught
        // by the next assertion.
        var numbers = lines.Select(l => Regex.Match(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} line (\d{4}) of the test$"))
            .Select(m => m.Success ? int.Parse(m.Groups[1].Value) : -1).ToList();
        Assert.DoesNotContain(-1, numbers);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(599, numbers[^1]);
        Assert.True(numbers[0] > 0, "nothing was dropped: the oldest file was not let go");

        // A new start adds to the current file instead of starting over.
        long before = new FileInfo(files[0]).Length;
        using (var again = LogFile.Open(folder, maxBytes, kept)) again.Write("next start");
        Assert.EndsWith("next start", File.ReadLines(files[0]).Last());
        Assert.True(new FileInfo(files[0]).Length > before);
    }

    [Fact]
    public void A_log_that_cannot_be_written_loses_only_the_file()
    {
        using var tmp = new TempDir();
        // A plain file takes the folder's name, so the log folder cannot be created. `Open` must
        // report this in `Problem` instead of throwing, while the console and the tail in memory
        // go on working.
        File.WriteAllText(tmp.File("state"), "a file where the folder should be");
        using var log = LogFile.Open(tmp.File("state"));
        Assert.NotNull(log.Problem);
        var console = new StringWriter();
        new LogFile.Tee(console, log).WriteLine("still printed");
        Assert.Equal("still printed", console.ToString().Trim());
        Assert.Equal(["still printed"], log.Tail());
    }

    [Fact]
    public void The_binary_logs_every_printed_line_to_the_state_folder_and_nothing_secret()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        const string secret = "hidden-value-7f3a91";
        string keyFile;
        // The store is filled and closed before the game starts on the same data folder, so the
        // run has real encrypted values and a key that could leak. The key's path is noted while
        // the store is open.
        using (var store = SqliteKeyValueStore.Open(data, new EngineLog()))
        {
            store.SetString("probe", secret, encrypted: true);
            store.SetInt("PlayerCoins", 4321, encrypted: true);
            keyFile = store.KeyPath;
        }
        // The state folder is redirected for the child process only, which keeps its log out of
        // the user's own and at a known path.
        var r = GameProcess.RunWith(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = tmp.File("state") },
            "--headless", "--autoplay", "--frames", "900", "--seed", "4", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var logPath = Path.Combine(tmp.File("state"), "lanebreaker", LogFile.FileName);
        Assert.Contains($"Log: {logPath}", r.Stdout);
        var logText = File.ReadAllText(logPath);
        Assert.Contains(CommandLine.VersionLine, logText);
        // Printed lines are searched for within the log text, not compared whole, because the log
        // puts a time stamp before each.
        foreach (var line in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Assert.True(logText.Contains(line, StringComparison.Ordinal), $"printed but not logged: {line}");

        var key = File.ReadAllBytes(keyFile);
        Assert.DoesNotContain(secret, logText);
        Assert.DoesNotContain("4321", logText);
        // The raw key would not show up as text, so its two usual spellings are searched for: hex
        // in either case, and Base64, where case matters.
        Assert.DoesNotContain(Convert.ToHexString(key), logText, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(key), logText);
    }
}
