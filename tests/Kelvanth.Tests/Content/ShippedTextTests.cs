using System.Reflection;
using System.Text.RegularExpressions;

namespace Kelvanth.Tests.Content;

/// <summary>Every character the game can put on screen has a glyph in the pixel font, so none draws as a box.</summary>
public class ShippedTextTests
{
    private static readonly ContentSet set = ContentFixture.Load(ContentFixture.ShippedDir);

    /// <summary>Every text of the shipped content a screen may show, with where it comes from.</summary>
    private static IEnumerable<(string where, string text)> ContentTexts()
    {
        foreach (var u in set.units)
        {
            yield return ($"unit {u.unitType} name", u.name);
            yield return ($"unit {u.unitType} description", u.cleanDescription);
        }
        foreach (var i in set.items)
        {
            yield return ($"item {i.itemType} name", i.name);
            yield return ($"item {i.itemType} line", i.description);
            yield return ($"item {i.itemType} description", i.cleanDescription);
        }
        foreach (var m in set.maps)
        {
            yield return ($"map {m.mapType} name", m.name);
            for (int s = 0; s < m.mapSpawns.Count; s++) yield return ($"map {m.mapType} encounter {s}", m.mapSpawns[s].cleanScript);
        }
        foreach (var e in set.events) yield return ($"event {e.eventType}", e.cleanText);
        foreach (var n in set.names)
            foreach (var word in n.names) yield return ($"name list {n.nameType}", word);
        var story = StoryLoader.Load(ContentFixture.ShippedDir);
        // The intro breaks a slide's lines when it shows it.
        for (int s = 0; s < story.gameStart.Length; s++) yield return ($"story slide {s}", GameHelpers.UnescapeNewlines(story.gameStart[s].text));
        yield return ("story hire slide", GameHelpers.UnescapeNewlines(story.hire.text));
    }

    /// <summary>Text constants of the interface, voyage and item code: captions, prompts, formats.</summary>
    private static IEnumerable<(string where, string text)> InterfaceTexts()
    {
        var game = typeof(CanvasController).Assembly;
        foreach (var type in game.GetTypes())
        {
            string ns = type.Namespace ?? "";
            if (!ns.EndsWith(".Interface", StringComparison.Ordinal) && !ns.EndsWith(".Items", StringComparison.Ordinal)
                && !ns.EndsWith(".Voyage", StringComparison.Ordinal)) continue;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType != typeof(string) || !(f.IsLiteral || f.IsInitOnly)) continue;
                if (f.GetValue(null) is string s) yield return ($"{type.Name}.{f.Name}", Placeholders.Replace(s, ""));
            }
        }
    }

    // Format holes are filled with numbers and names before they are shown.
    private static readonly Regex Placeholders = new(@"\{\d+(:[^}]*)?\}");

    private static List<string> Missing(IEnumerable<(string where, string text)> texts)
    {
        var font = PixelFont.Default;
        var missing = new List<string>();
        foreach (var (where, text) in texts)
            foreach (char c in (text ?? "").Distinct())
                if (!font.HasGlyph(c)) missing.Add($"{where}: '{c}' (U+{(int)c:X4}) in \"{text}\"");
        return missing;
    }

    [Fact]
    public void EveryContentTextHasItsGlyphs()
    {
        var texts = ContentTexts().ToList();
        Assert.True(texts.Count > 300, "content texts not found");
        var missing = Missing(texts);
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void EveryInterfaceStringHasItsGlyphs()
    {
        var texts = InterfaceTexts().ToList();
        Assert.Contains(texts, t => t.text == MessageWindows.TapSkip);
        var missing = Missing(texts);
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void TheFontHasNoGlyphForWhatItCannotDraw()
    {
        // The check above would pass on anything if every character had a glyph.
        Assert.False(PixelFont.Default.HasGlyph('~'));
        Assert.False(PixelFont.Default.HasGlyph('\u201C'));
        Assert.True(PixelFont.Default.HasGlyph('^'));
        Assert.True(PixelFont.Default.HasGlyph(';'));
    }

    [Fact]
    public void TextsCarryNoEscapesLeftFromAuthoring()
    {
        // A doubled escape in the data shows as a backslash (or a box) in front of the quote.
        foreach (var (where, text) in ContentTexts())
            Assert.False(text != null && text.Contains('\\'), $"{where}: \"{text}\"");
    }
}
