/*
 * Drives the profile name card inside a full RewardsGame scene. Key presses go through the game's
 * input one at a time, pad clicks go straight to the buttons of the card's panel, and both are
 * checked against the card's typed text. The last test needs no scene and calls the static
 * trimming rule, ProfileNameEntry.Fit, alone.
 */
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The name card typed on the keyboard: Space is a letter there, and a long name loses whole words.</summary>
public class NameCardTypingTests
{
    static ProfileNameEntry Card(RewardsGame r) => r.Game.Scene.FindBehaviour<ProfileNameEntry>()!;

    static void Key(RewardsGame r, Engine.Key key)
    {
        // Frames run after each press so that two Spaces in a row arrive as two separate keys.
        r.Game.Input.PressKey(key, 2);
        r.Game.RunFrames(3);
    }

    [Fact]
    public void Space_types_a_space_between_words_and_Enter_keeps_the_whole_name()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        LeaderboardManager.instance!.TryOpenLeaderboards();
        Assert.True(Card(r).IsOpen);
        // The card opens on OK: the Space of "JOHN SMITH" must not press it.
        Key(r, Engine.Key.Space);
        foreach (var k in new[] { Engine.Key.J, Engine.Key.O, Engine.Key.H, Engine.Key.N, Engine.Key.Space, Engine.Key.Space,
                     Engine.Key.S, Engine.Key.M, Engine.Key.I, Engine.Key.T, Engine.Key.H })
            Key(r, k);
        Assert.True(Card(r).IsOpen, "Space pressed nothing");
        // The leading Space and the second of the two middle ones leave no trace: 4 + 1 + 5
        // letters make the 10 of the hint.
        Assert.Equal("JOHN SMITH", Card(r).typed);
        Assert.EndsWith("10/12", Card(r).hintText!.Value);
        Key(r, Engine.Key.Enter);
        Assert.False(Card(r).IsOpen);
        Assert.Equal("JOHN SMITH", r.Store.GetString(LocalGameServices.NameKey));
    }

    [Fact]
    public void The_pad_picks_a_space_from_its_own_key_under_the_letters()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        LeaderboardManager.instance!.TryOpenLeaderboards();
        var panel = Card(r).screen!.FindChild("Panel")!;
        foreach (var key in new[] { "KeyA", "KeyL", "KeySpace", "KeySpace", "KeyB" })
            panel.FindChild(key)!.GetBehaviour<Button>()!.Click();
        Assert.Equal("AL B", Card(r).typed);
    }

    /// <summary>
    /// The first twelve letters of the first name end inside its second word (JOHN SMITHSO), so
    /// only JOHN stays. BARTHOLOMEWSON has no space to fall back to and is cut at twelve. MAX is
    /// short enough and only loses its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("JOHN SMITHSONIAN", "JOHN")]
    [InlineData("ANNA MARIA LEE", "ANNA MARIA")]
    [InlineData("BARTHOLOMEWSON", "BARTHOLOMEWS")]
    [InlineData("  MAX  ", "MAX")]
    public void A_name_past_twelve_letters_is_cut_at_its_last_whole_word(string name, string kept) =>
        Assert.Equal(kept, ProfileNameEntry.Fit(name));
}
