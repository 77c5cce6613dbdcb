/*
 * Covers the F12 screenshot path in two halves: ScreenshotKey picks the folder and a free file
 * name, and ScreenshotNotice shows the line the host passes to the session. The folder tests give
 * ScreenshotKey a fake environment lookup and home, so they depend on no real user settings; they
 * return early except on Linux, where user-dirs.dirs applies. The notice test builds a scene in
 * this process and therefore belongs to the InProcessScene collection.
 */
using Lanebreaker.Presentation;

namespace Lanebreaker.Desktop.Tests;

/// <summary>Where F12's pictures go (the user's pictures folder, XDG on Linux), and the notice that says so.</summary>
[Collection(InProcessScene.Name)]
public class ScreenshotKeyTests
{
    /// <summary>
    /// A quoted path below the home is taken, spaces included; a value that names just the home,
    /// one without quotes, a commented line and a missing file all end at Pictures.
    /// </summary>
    [Theory]
    // user-dirs.dirs line (null: no file), XDG_CONFIG_HOME set?, expected folder under the home
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", true, "Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My Pictures\"", false, "My Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", true, "Pictures")]
    [InlineData("XDG_PICTURES_DIR=$HOME/unquoted", true, "Pictures")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/commented\"", true, "Pictures")]
    [InlineData(null, true, "Pictures")]
    public void The_pictures_folder_follows_the_user_dirs_file_and_falls_back_to_Pictures(string? line, bool configHomeSet, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        var home = tmp.File("home");
        // Without XDG_CONFIG_HOME the file goes into .config under the home, where ScreenshotKey
        // must look by itself.
        var config = configHomeSet ? tmp.File("config") : Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        // A comment and another folder's entry come first, so the reader has to pick its line by
        // name and not by position.
        if (line != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
        var key = new ScreenshotKey(name => name == "XDG_CONFIG_HOME" && configHomeSet ? config : null, home);
        Assert.Equal(Path.Combine(home, expected), key.PicturesFolder());
        Assert.Equal(Path.Combine(home, expected, ScreenshotKey.SubFolder), key.Folder());
    }

    [Fact]
    public void An_absolute_pictures_folder_is_used_as_it_is_and_a_new_shot_never_overwrites_an_old_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        var pictures = tmp.File("shots");
        File.WriteAllText(tmp.File("user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        var key = new ScreenshotKey(name => name == "XDG_CONFIG_HOME" ? tmp.Path : null, tmp.File("home"));
        Assert.Equal(pictures, key.PicturesFolder());

        Directory.CreateDirectory(pictures);
        var now = new DateTime(2026, 12, 25, 23, 5, 9);
        var first = ScreenshotKey.NewFilePath(pictures, now);
        Assert.Equal(Path.Combine(pictures, "lanebreaker-20261225-230509.png"), first);
        File.WriteAllText(first, "");
        // The time is the same to the second, so the plain name is taken and the next one gets
        // "-2". An empty file is enough, since it is the name that must be free.
        Assert.Equal(Path.Combine(pictures, "lanebreaker-20261225-230509-2.png"), ScreenshotKey.NewFilePath(pictures, now));
    }

    [Fact]
    public void The_game_shows_the_line_the_host_hands_it_for_a_few_seconds_then_fades_it()
    {
        var session = GameSession.Create(new GameSetup { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        var notice = session.Scene.FindBehaviour<ScreenshotNotice>()!;
        // Steps 45 frames for each second, so 0.5 s rounds to 22 and 5 s gives 225.
        void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 45f); i++) session.Step(GameHost.HeadlessFrameSeconds); }
        Run(0.5f);
        Assert.False(notice.Showing, "nothing shows before a shot");
        session.ShowNotice("Screenshot saved to /tmp/x.png");
        // Real seconds: the pause screen's time scale of 0 does not hold it up.
        session.Scene.Time.TimeScale = 0f;
        Run(1f);
        Assert.True(notice.Showing);
        Assert.Equal("Screenshot saved to /tmp/x.png", notice.message!.Value);
        // By now 1 + 5 = 6 s have passed since the line was shown, and the fade must be over.
        Run(5f);
        Assert.False(notice.Showing, "the notice fades after a few seconds");
    }
}
