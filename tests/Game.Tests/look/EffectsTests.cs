/*
 * Drives the effects manager of a loaded lane scene and checks the pictures and animations that
 * follow a roll. Each combo case primes one lane with earlier results, plays the roll under test,
 * runs a frame, and then reads that lane's sprites and animator states as well as the other lane's
 * digits. A second test looks at the pixels of the shared picture set itself, without a scene.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public sealed class EffectsTests
{
    /// <summary>The lane scene just loaded, with the effects manager as the scene wires it.</summary>
    private static (TempDataFolder Folder, HeadlessHost Host, EffectManager Effects) Scene()
    {
        var folder = new TempDataFolder();
        var host = folder.StartGame();
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        // The manager is fetched only after the scene has loaded and run two frames. The caller
        // owns the returned host and folder and must dispose of both.
        host.RunFrames(2);
        return (folder, host, EffectManager.GetInstance);
    }

    /// <summary>
    /// Ten pins bring the strike picture and none the "Nothing" picture, both on the banner. Seven
    /// leaves the picture blank and puts a 7 in the last digit, and 11, more than a deck holds,
    /// shows nothing.
    /// </summary>
    [Theory]
    [InlineData(10, true, EffectManager.StrikePicture, "", "String")]
    [InlineData(0, false, EffectManager.Nothing, "", "String")]
    [InlineData(7, false, EffectManager.Blank, "7", "Bonus")]
    [InlineData(11, false, EffectManager.Blank, "", null)]
    public void Combo_shows_the_pin_count_of_a_roll_over_its_lane(int pins, bool isLeft, int picture, string onesDigit, string? animatedState)
    {
        var (folder, host, effects) = Scene();
        // Disposal runs in reverse order of declaration, so the host closes before its data folder
        // is removed.
        using var _ = folder;
        using var __ = host;
        // Something shown before, so a roll that shows nothing must blank it.
        effects.PlayCombo(8, isLeft);
        effects.PlayCombo(10, isLeft);

        effects.PlayCombo(pins, isLeft);
        host.RunFrame();

        var sprites = effects.spriteNum;
        var digits = isLeft ? effects.imageNum_L : effects.imageNum_R;
        var shown = (isLeft ? effects.imageString_L : effects.imageString_R)!.Sprite;
        Assert.Same(sprites[picture], shown);
        Assert.Same(sprites[EffectManager.Blank], digits[0]!.Sprite);
        Assert.Same(sprites[EffectManager.Blank], digits[1]!.Sprite);
        // Sprites are compared by reference, and a digit's index in the set is its own value, so
        // "7" expects sprites[7].
        Assert.Same(onesDigit == "" ? sprites[EffectManager.Blank] : sprites[int.Parse(onesDigit)], digits[2]!.Sprite);
        // The other lane is untouched.
        Assert.All(isLeft ? effects.imageNum_R : effects.imageNum_L, i => Assert.Same(sprites[EffectManager.Blank], i!.Sprite));

        var bonus = isLeft ? effects.anim_Bonus_L! : effects.anim_Bonus_R!;
        var banner = isLeft ? effects.anim_String_L! : effects.anim_String_R!;
        if (animatedState == "Bonus") Assert.Equal("Bonus", bonus.CurrentStateName);
        // A null state means that no trigger may still be pending after the frame, even though the
        // priming rolls came just before.
        if (animatedState == null) Assert.False(bonus.IsTriggerSet("Up") || banner.IsTriggerSet("UpB"));
        if (animatedState == "String") Assert.Equal("String", banner.CurrentStateName);
    }

    [Fact]
    public void Pictures_are_drawn_distinct_and_the_blank_is_see_through()
    {
        var sprites = ArenaLooks.ComboSprites;
        Assert.Equal(12, sprites.Length);
        // Distinct compares references here unless the texture type defines equality, so it mainly
        // catches one picture used in two slots.
        Assert.Equal(12, sprites.Distinct().Count());
        var blank = sprites[EffectManager.Blank];
        Assert.All(Enumerable.Range(0, blank.Width), x => Assert.Equal(0f, blank.GetPixel(x, 0).A));
        // Every digit and both pictures have ink.
        for (int i = 0; i < 11; i++)
        {
            var s = sprites[i];
            bool inked = false;
            // Both loops stop at the first nearly opaque pixel, so a full scan happens only for a
            // picture without ink.
            for (int y = 0; y < s.Height && !inked; y++)
                for (int x = 0; x < s.Width && !inked; x++) inked = s.GetPixel(x, y).A > 0.9f;
            Assert.True(inked, $"picture {i} has something on it");
        }
    }
}
