/*
 * Checks font selection, missing-font reports and the refusal of unusable font files, all without
 * opening a window. Messages from the atlas are collected in a list through the callback given to
 * its constructor, so a test can check both the state and what was reported. The first test needs
 * the three fonts installed, while the other two make their own temporary directories and delete
 * them in a finally block.
 */
using Liftyard.Desktop.Ui;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>The font chain without a window: which font serves which script, and the fallback when one is missing.</summary>
public class UiFontTests
{
    [Fact]
    public void Each_script_comes_from_its_font_in_the_chain()
    {
        var lines = new List<string>();
        var atlas = new FontAtlas(lines.Add);
        Assert.Empty(atlas.MissingFonts); // scripts/setup.sh installs all three
        Assert.Equal("DejaVu Sans", atlas.FaceFor('ș')!.Name);
        Assert.Equal("DejaVu Sans", atlas.FaceFor('у')!.Name);       // Cyrillic
        Assert.Equal("Droid Sans Fallback", atlas.FaceFor('語')!.Name);
        Assert.Equal("NanumGothic", atlas.FaceFor('한')!.Name);
        foreach (var name in UiGallery.LanguageNames)
            Assert.All(name.EnumerateRunes(), r => Assert.True(atlas.Covers(r.Value), $"U+{r.Value:X4}"));
        // metrics without a window: wide characters are close to a square, and measuring agrees with the chain
        Assert.InRange(atlas.Advance('中', 30), 18, 33);
        Assert.True(atlas.Advance('W', 30) > atlas.Advance('i', 30));
        // Checked last, so it also proves that the lookups and measurements above reported
        // nothing.
        Assert.Empty(lines);
    }

    [Fact]
    public void Missing_fonts_and_characters_are_named_once_and_shown_as_boxes()
    {
        var empty = Directory.CreateTempSubdirectory("liftyard-nofonts");
        try
        {
            var lines = new List<string>();
            // The empty directory is passed as the place to search, so the result does not depend
            // on the fonts installed on the machine.
            var atlas = new FontAtlas(lines.Add, new[] { empty.FullName });
            Assert.Equal(new[] { "DejaVu Sans", "Droid Sans Fallback", "NanumGothic" }, atlas.MissingFonts);
            Assert.Equal(3, lines.Count(l => l.StartsWith("Font missing: ")));
            Assert.Contains(lines, l => l.Contains("Droid Sans Fallback") && l.Contains("Chinese and Japanese"));

            atlas.Require("日本語 日本");
            // Two characters occur twice and there is a space, yet three entries are expected:
            // repeats collapse and the space is not reported.
            Assert.Equal(new[] { '日', '本', '語' }.Select(c => (int)c).ToHashSet(), atlas.MissingCharacters.ToHashSet());
            Assert.Equal(3, lines.Count(l => l.StartsWith("No installed font has U+")));   // each character once
            Assert.True(atlas.Advance('日', 20) > 0);                                        // the box still takes room
        }
        finally { empty.Delete(true); }
    }

    [Fact]
    public void A_font_collection_is_refused_with_a_reason()
    {
        var dir = Directory.CreateTempSubdirectory("liftyard-ttc");
        try
        {
            var path = Path.Combine(dir.FullName, "Collection.ttf");
            // The name ends in .ttf but the content starts with the collection tag "ttcf", so the
            // refusal has to come from the bytes and not from the extension.
            File.WriteAllBytes(path, "ttcf"u8.ToArray().Concat(new byte[64]).ToArray());
            Assert.Null(TrueTypeFace.TryOpen("Collection", path, out var problem));
            Assert.Contains(".ttc", problem);
            // Three bytes cannot even hold the four-byte tag; opening must still return null with
            // a reason instead of throwing.
            File.WriteAllBytes(path, new byte[3]);                                          // cut short
            Assert.Null(TrueTypeFace.TryOpen("Short", path, out problem));
            Assert.NotNull(problem);
        }
        finally { dir.Delete(true); }
    }
}
