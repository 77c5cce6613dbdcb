/*
 * Checks what packaging/make-release.sh leaves in the dist folder: the three archives with their
 * symbols, the macOS bundle, the Windows program's properties and the Debian package. The
 * attribute decides first whether a test runs or is skipped. The collection fixture then runs the
 * script once and is handed to the test class, which finds each file by the version compiled into
 * this test process. Archives are read in place or unpacked into a temporary folder, while the
 * Debian test changes the machine itself and has to purge the package again.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// A test of the release builds themselves: it makes all three (about a minute) and, for the Debian package, installs
/// it on this machine, so it runs only when asked (LANEBREAKER_PACKAGING_TESTS=1), and the install only as root.
/// </summary>
public sealed class PackagingFactAttribute : FactAttribute
{
    public const string Variable = "LANEBREAKER_PACKAGING_TESTS";

    /// <summary>
    /// The first condition that matches sets Skip, so its reason is the one shown; when none
    /// matches, Skip stays null and xunit runs the test. The two checks behind installs matter only
    /// for a test that installs the package, and the display check is reached only once root and
    /// dpkg are there.
    /// </summary>
    public PackagingFactAttribute(bool installs = false)
    {
        // Only the exact value 1 turns the tests on: unset, empty or "true" all skip.
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"makes the release builds (a minute or more): set {Variable}=1 to include it";
        else if (!File.Exists("/usr/bin/python3") && !File.Exists("/usr/local/bin/python3"))
            Skip = "python3 is not installed";
        else if (installs && (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/dpkg")))
            Skip = "installs a .deb with dpkg: needs root on a Debian-like system";
        else if (installs && !Display.Present)
            Skip = "starts the installed game in a window: no display (run under xvfb-run)";
    }
}

/// <summary>Made once for the tests below: packaging/make-release.sh for every platform.</summary>
public sealed class ReleaseBuilds
{
    public string Dist { get; }
    /// <summary>
    /// The script's standard output followed by its errors, searched later for the package
    /// checker's verdict. It is empty when the variable is not set.
    /// </summary>
    public string Output { get; }
    /// <summary>
    /// Comes from the build the tests are linked with, so a dist folder made for another version
    /// gives names that are not found.
    /// </summary>
    public string Version => GameBuild.Version;

    public ReleaseBuilds()
    {
        Dist = Path.Combine(ShippingTests.RepositoryRoot(), "dist");
        // The fixture asks for the variable itself, so that constructing it without the variable
        // starts no minute of building.
        if (Environment.GetEnvironmentVariable(PackagingFactAttribute.Variable) != "1") { Output = ""; return; }
        var r = ShippingTests.Tool("bash", Path.Combine(ShippingTests.RepositoryRoot(), "packaging", "make-release.sh"));
        Output = r.Out + r.Error;
        // Thrown from a fixture's constructor, this fails the collection's tests with the script's
        // own output instead of leaving each to stumble over a missing file.
        if (r.Code != 0) throw new InvalidOperationException($"make-release.sh failed ({r.Code}):\n{Output}");
    }

    /// <summary>
    /// Gives a path without looking whether anything is there. Inside this class the name hides
    /// System.IO.File.
    /// </summary>
    public string File(string name) => Path.Combine(Dist, name);
}

/// <summary>
/// With parallel running off, xunit keeps this collection apart from the others, so neither the
/// long build nor the system-wide install overlaps another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuilds>
{
    public const string Name = "release builds";
}

[Collection(ReleaseCollection.Name)]
public class PackagingTests(ReleaseBuilds builds)
{
    /// <summary>
    /// Names are cut of leading dots and slashes, so "./lanebreaker-1/LICENSE" and
    /// "lanebreaker-1/LICENSE" compare equal. A top-level name that begins with a dot would lose it
    /// too.
    /// </summary>
    static List<string> TarEntries(string path)
    {
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var names = new List<string>();
        while (tar.GetNextEntry() is { } e) names.Add(e.Name.TrimStart('.', '/'));
        return names;
    }

    static List<string> ZipEntries(string path)
    {
        // Zip names are taken just as stored, with no prefix trimmed, so an archive whose entries
        // began with "./" would fail the comparisons below.
        using var zip = ZipFile.OpenRead(path);
        return zip.Entries.Select(e => e.FullName).ToList();
    }

    [PackagingFact]
    public void Every_archive_holds_the_licences_and_leaves_the_symbols_to_their_own()
    {
        string v = builds.Version;
        // Keyed by the platform's name as it appears in the file names; the Windows texts carry a
        // .txt ending, the others none.
        var archives = new Dictionary<string, (List<string> entries, string licence, string notices)>
        {
            ["linux-x64"] = (TarEntries(builds.File($"lanebreaker-{v}-linux-x64.tar.gz")), "LICENSE", "THIRD-PARTY-NOTICES"),
            ["win-x64"] = (ZipEntries(builds.File($"lanebreaker-{v}-win-x64.zip")), "LICENSE.txt", "THIRD-PARTY-NOTICES.txt"),
            ["osx-arm64"] = (ZipEntries(builds.File($"lanebreaker-{v}-osx-arm64.zip")), "LICENSE", "THIRD-PARTY-NOTICES"),
        };
        foreach (var (rid, (entries, licence, notices)) in archives)
        {
            // Everything must lie under one folder named as the archive is, so unpacking never
            // scatters files.
            string top = $"lanebreaker-{v}-{rid}/";
            Assert.Contains(top + licence, entries);
            Assert.Contains(top + notices, entries);
            Assert.DoesNotContain(entries, e => e.EndsWith(".pdb", StringComparison.Ordinal));
            var symbols = rid == "linux-x64" ? TarEntries(builds.File($"lanebreaker-{v}-{rid}-symbols.tar.gz")) : ZipEntries(builds.File($"lanebreaker-{v}-{rid}-symbols.zip"));
            // The sorted file names must match as a whole list: a missing, extra or repeated
            // symbol file fails, while the folder it lies in does not matter.
            Assert.Equal(["Lanebreaker.Desktop.pdb", "Lanebreaker.Engine.pdb", "Lanebreaker.pdb"],
                symbols.Where(e => e.EndsWith(".pdb")).Select(e => Path.GetFileName(e)!).Order().ToArray());
        }
        // What the folders' notices say is the platform's own: its runtime pack and its native libraries.
        var win = File.ReadAllText(builds.File($"lanebreaker-{v}-win-x64/THIRD-PARTY-NOTICES.txt"));
        Assert.Contains("Microsoft.NETCore.App.Runtime.win-x64", win);
        Assert.Contains("raylib.dll", win);
        // Read from the script's captured output, so a build that left the package check out and
        // printed no such line fails here.
        Assert.Contains("lintian: no errors", builds.Output);
    }

    [PackagingFact]
    public void The_mac_zip_holds_an_app_whose_plist_icon_and_lowest_macos_match_its_libraries()
    {
        using var tmp = new TempDir();
        ZipFile.ExtractToDirectory(builds.File($"lanebreaker-{builds.Version}-osx-arm64.zip"), tmp.Path);
        var app = Path.Combine(tmp.Path, $"lanebreaker-{builds.Version}-osx-arm64", "Lanebreaker.app", "Contents");
        Assert.True(File.Exists(Path.Combine(app, "MacOS", "Lanebreaker.Desktop")), "the program is not in Contents/MacOS");
        Assert.True(File.Exists(Path.Combine(app, "Resources", "content", "GameplayParameters.json")), "the data files are not in Contents/Resources");
        // The data belongs in Resources alone; a second copy beside the program fails.
        Assert.False(Directory.Exists(Path.Combine(app, "MacOS", "content")));
        // Finder starts only what the zip marks executable.
        using (var zip = ZipFile.OpenRead(builds.File($"lanebreaker-{builds.Version}-osx-arm64.zip")))
        {
            // Single also fails when the program is missing or stored twice.
            var program = zip.Entries.Single(e => e.FullName.EndsWith("Lanebreaker.app/Contents/MacOS/Lanebreaker.Desktop", StringComparison.Ordinal));
            // The upper 16 bits hold the Unix mode, and the mask picks the execute bits of owner,
            // group and others. Mode 755 is 111_101_101 in binary, which leaves all three set; 644
            // leaves none and fails.
            Assert.True(((program.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the program is not executable in the zip");
        }

        // Python's plistlib does the parsing and prints one key=value line for each entry.
        var plist = ShippingTests.Tool("python3", "-c",
            "import plistlib,sys; d=plistlib.load(open(sys.argv[1],'rb')); print('\\n'.join(f'{k}={v}' for k,v in d.items()))",
            Path.Combine(app, "Info.plist"));
        Assert.True(plist.Code == 0, plist.Error);
        // The limit of 2 splits at the first equals sign only, so a value may contain others. A
        // value spanning lines would break this, since its second line need not hold an equals
        // sign.
        var keys = plist.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal("net.lanebreaker.Lanebreaker", keys["CFBundleIdentifier"]);
        Assert.Equal("Lanebreaker.Desktop", keys["CFBundleExecutable"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
        Assert.Equal(builds.Version, keys["CFBundleShortVersionString"]);

        // The plist names the icon without its ending, which is added here.
        var icns = File.ReadAllBytes(Path.Combine(app, "Resources", keys["CFBundleIconFile"] + ".icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // An icns file stores its whole length, header included, as a big-endian number after the
        // four letters, so a cut-off file is caught.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        // raylib's library is built for a newer macOS than the runtime: the bundle asks for what the newest one needs.
        var libraries = Directory.GetFiles(Path.Combine(app, "MacOS"), "*.dylib");
        // The tool prints the version the bundle needs on standard output and one line for each
        // library, version then tab then name, on standard error.
        var minos = ShippingTests.Tool("python3", [Path.Combine(ShippingTests.RepositoryRoot(), "packaging", "release-tools.py"), "minos", .. libraries]);
        Assert.True(minos.Code == 0, minos.Error);
        Assert.Equal(minos.Out.Trim(), keys["LSMinimumSystemVersion"]);
        Assert.Matches(@"^\d+\.\d+\s+libraylib\.dylib$", minos.Error.Split('\n').First(l => l.Contains("libraylib")));
        // Ties the bundle's lowest version to raylib's own line: if that line began with 14.0, a
        // plist asking for 12.0 would fail.
        Assert.StartsWith(minos.Error.Split('\n').First(l => l.Contains("libraylib")).Split('\t')[0], keys["LSMinimumSystemVersion"]);
    }

    [PackagingFact]
    public void The_windows_program_names_the_game_in_its_properties()
    {
        var r = ShippingTests.Tool("python3", Path.Combine(ShippingTests.RepositoryRoot(), "packaging", "release-tools.py"), "pe-version",
            builds.File($"lanebreaker-{builds.Version}-win-x64/Lanebreaker.Desktop.exe"));
        Assert.True(r.Code == 0, r.Error);
        // The line break closes the value, so "Lanebreaker Desktop" would not pass. ProductVersion
        // below has none and may carry a suffix.
        Assert.Contains("ProductName=Lanebreaker\n", r.Out);
        Assert.Contains("FileDescription=Lanebreaker\n", r.Out);
        Assert.Contains("CompanyName=The Lanebreaker developers\n", r.Out);
        Assert.Matches(@"LegalCopyright=Copyright \(c\) [0-9-]+ The Lanebreaker developers", r.Out);
        Assert.Contains($"ProductVersion={builds.Version}", r.Out);
    }

    [PackagingFact(installs: true)]
    public void The_deb_installs_starts_from_its_command_draws_the_title_and_purges_to_nothing()
    {
        var deb = builds.File($"lanebreaker_{builds.Version}_amd64.deb");
        var info = ShippingTests.Tool("dpkg-deb", "--field", deb, "Depends");
        Assert.Matches(@"libc6 \(>= 2\.35\)", info.Out);
        Assert.Contains("libgl1", info.Out);

        // The result is checked only inside the try, so that a half-finished install is purged as
        // well.
        var install = ShippingTests.Tool("dpkg", "-i", deb);
        List<string> files;
        try
        {
            Assert.True(install.Code == 0, install.Out + install.Error);
            // Has to be asked while the package is installed: the list is needed after the purge,
            // when dpkg no longer knows it.
            files = ShippingTests.Tool("dpkg", "-L", "lanebreaker").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
            Assert.Contains("/usr/games/lanebreaker", files);
            Assert.Contains("/usr/share/doc/lanebreaker/copyright", files);
            Assert.Contains("/usr/share/applications/net.lanebreaker.Lanebreaker.desktop", files);
            // The game's own licence first, then the notices of what it bundles (Apache's text named where Debian keeps it).
            var copyright = File.ReadAllText("/usr/share/doc/lanebreaker/copyright");
            Assert.Contains(File.ReadAllText(Path.Combine(ShippingTests.RepositoryRoot(), "LICENSE")), copyright);
            Assert.Contains("Microsoft Public License", copyright);
            Assert.Contains("/usr/share/common-licenses/Apache-2.0", copyright);

            using var tmp = new TempDir();
            var r = ShippingTests.Tool("/usr/games/lanebreaker", "--version");
            // Matches the build id as well as the version, so a package made from another build
            // than these tests fails.
            Assert.Equal($"Lanebreaker {builds.Version} (build {GameBuild.Id})", r.Out.Trim());

            var shot = tmp.File("title.png");
            // Sends the state, cache and data folders into the temporary folder, which goes away
            // with the test.
            var env = new Dictionary<string, string?>
            {
                ["XDG_STATE_HOME"] = tmp.File("state"), ["XDG_CACHE_HOME"] = tmp.File("cache"), ["XDG_DATA_HOME"] = tmp.File("data"),
            };
            r = RunInstalled(env, "--data-dir", tmp.File("save"), "--screenshot", shot, "--at-frame", "60");
            Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Error}");
            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The title's pink letters are drawn at the top of the screen.
            int pink = 0;
            // The area is 520 by 80, or 41,600 pixels, so the 2000 asked for is about one in
            // twenty.
            for (int y = 20; y < 100; y++)
                for (int x = 380; x < 900; x++)
                {
                    var c = png[x, y];
                    if (c.R > 200 && c.G < 110 && c.B > 70) pink++;
                }
            Assert.True(pink > 2000, $"only {pink} pink pixels where the title is drawn");
        }
        finally
        {
            var purge = ShippingTests.Tool("dpkg", "--purge", "lanebreaker");
            Assert.True(purge.Code == 0, purge.Out + purge.Error);
        }
        // dpkg also lists shared folders such as /usr/share, which rightly stay. A folder
        // therefore counts as left behind only when its path names the game, a file in any case.
        var left = files.Where(f => File.Exists(f) || (Directory.Exists(f) && f.Contains("lanebreaker"))).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
    }

    /// <summary>
    /// Adds the given variables to the inherited environment, DISPLAY included, and returns the
    /// exit code with both outputs.
    /// </summary>
    static (int Code, string Out, string Error) RunInstalled(Dictionary<string, string?> env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/games/lanebreaker") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from before the wait, since a child blocked on a full pipe would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the installed game did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
