/*
 * Checks which of two font faces is chosen for a character, working from the glyph coverage of the
 * font files in the repository's assets. The coverage is parsed on first use and shared by the
 * single-character test and the text-table test, where 0 means the primary face, 1 the fallback
 * and -1 neither. The remaining tests need no real fonts: one feeds malformed bytes to the reader,
 * the other points a font set at a folder that does not exist.
 */
using Bowling.Engine;
using Bowling.Engine.Raylib;
using Bowling.Game;

namespace Bowling.EndToEnd.Tests;

/// <summary>Per-glyph choice between the Latin + Hangul face and the Han face, read from the committed fonts.</summary>
public sealed class FontTests
{
    private static readonly string Fonts = Path.Combine(WindowTools.RepositoryRoot, "assets", "fonts");
    /// <summary>
    /// Lazy, so an unreadable font fails the tests that ask for the coverage, not the type's
    /// initialisation, which the other tests need too.
    /// </summary>
    private static readonly Lazy<(FontCoverage Primary, FontCoverage Fallback)> Coverage = new(() => (
        FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, FontSet.PrimaryFile))),
        FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, FontSet.FallbackFile)))));

    [Theory]
    [InlineData('B', 0)]
    [InlineData('7', 0)]
    [InlineData('볼', 0)]
    [InlineData('링', 0)]
    [InlineData('保', 1)] // the Hangul face has it as Hanja too; the line stays in the Han face
    [InlineData('龄', 1)] // simplified: only the Han face has it
    [InlineData('球', 1)]
    [InlineData('。', 0)]
    [InlineData('\uE000', -1)]
    public void Each_character_goes_to_the_face_that_has_it(char c, int face)
    {
        var (primary, fallback) = Coverage.Value;
        Assert.Equal(face, FontSet.ChooseFace(c, primary, fallback));
    }

    /// <summary>
    /// Names are passed instead of the tables themselves; the test finds each by reflection, so an
    /// entry must name a public static method without parameters that returns string[,].
    /// </summary>
    public static TheoryData<string> Tables => new()
    {
        nameof(LocalTables.Lobby), nameof(LocalTables.Match), nameof(LocalTables.Player),
        nameof(LocalTables.Title), nameof(LocalTables.LeaderBoard), nameof(LocalTables.Lane),
        nameof(LocalTables.FirstGameHint), nameof(LocalTables.QuitAsk), nameof(LocalTables.LanguageRow), nameof(LocalTables.Interstitial),
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_character_of_a_text_table_has_a_face(string table)
    {
        var (primary, fallback) = Coverage.Value;
        var texts = (string[,])typeof(LocalTables).GetMethod(table)!.Invoke(null, null)!;
        var shown = texts.Cast<string>().ToList();
        // These texts take a language as argument and so cannot be listed in Tables.
        foreach (var language in new[] { GameLanguageState.english, GameLanguageState.korean, GameLanguageState.chinese })
            shown.AddRange([LocalTables.Loading(language), LocalTables.Matching(language), LocalTables.LookingForPlayer(language).Text,
                LocalTables.FrameAndBall(language, 10, 3), LocalTables.GameOver(language), LocalTables.NoInternet(language),
                LocalTables.RoomFull(language), .. LocalTables.LanguageNames]);
        var missing = shown.SelectMany(t => t).Where(c => !char.IsWhiteSpace(c) && FontSet.ChooseFace(c, primary, fallback) < 0).Distinct();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0x63, 0x6D, 0x61, 0x70 })]
    public void A_broken_font_file_is_refused_rather_than_read_past_its_end(byte[] bytes)
    {
        // Assert.Throws accepts this exact type only, so an index error from running off the array
        // would fail the test.
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(bytes));
    }

    [Fact]
    public void Missing_font_files_are_logged_and_the_text_still_has_a_face()
    {
        using var host = new HeadlessHost();
        // The fresh GUID makes the folder name one that does not exist, so neither face file can
        // be read and two warnings are due.
        using var fonts = new FontSet(Path.Combine(Path.GetTempPath(), "no-fonts-" + Guid.NewGuid().ToString("N")));
        fonts.Require("Bowling 볼링 保龄球");
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read")));
    }
}
