/*
 * Each generator rolls a pattern first and then fills it with words from GetRandomWord, with
 * RandomQualifier adding an optional leading word to island names. Every roll advances the shared
 * random source, so the order and number of draws decide the result as much as the word lists do.
 * Reordering the local variables, or adding a draw, changes the names a given seed produces.
 */
namespace Kelvanth.Game.Content;

/// <summary>
/// Names of the ship and the islands, built from the authored word lists by a few fixed patterns. Words are drawn
/// left to right from the shared random source, so a seeded run names its islands the same way.
/// </summary>
public static class NamePatterns
{
    /// <summary>
    /// A missing or empty list gives "" without drawing, so the draws after it shift. The pattern's
    /// own spaces and "The" stay in the result.
    /// </summary>
    public static string GetRandomWord(ContentCatalog content, NameList list)
    {
        if (!content.nameDict.TryGetValue(list, out var words) || words.names.Count == 0) return "";
        return words.names[Utils.RandomInt(0, words.names.Count)];
    }

    /// <summary>
    /// The size n sets the chance of having no qualifier: with 3, r is 0 to 2 and a list is always
    /// chosen; with 4, r = 3 returns "" one time in four. The trailing space belongs to the
    /// qualifier, so callers join it directly to the next word.
    /// </summary>
    private static string RandomQualifier(ContentCatalog content, int n)
    {
        int r = Utils.RandomInt(0, n);
        return r switch
        {
            0 => GetRandomWord(content, NameList.Adjectives) + " ",
            1 => GetRandomWord(content, NameList.Verbs) + " ",
            2 => GetRandomWord(content, NameList.Colors) + " ",
            _ => "",
        };
    }

    public static string GenerateShipName(ContentCatalog content)
    {
        // Six patterns with equal chance; the default branch is roll 5.
        switch (Utils.RandomInt(0, 6))
        {
            case 0:
            {
                string color = GetRandomWord(content, NameList.Colors);
                string adjective = GetRandomWord(content, NameList.Adjectives);
                return "The " + color + " " + adjective + " " + GetRandomWord(content, NameList.Boat);
            }
            case 1:
            {
                string female = GetRandomWord(content, NameList.FemaleName);
                return female + ", The " + GetRandomWord(content, NameList.Adjectives);
            }
            case 2:
            {
                string color = GetRandomWord(content, NameList.Colors);
                return "The " + color + " " + GetRandomWord(content, NameList.Animals);
            }
            case 3:
            {
                string verb = GetRandomWord(content, NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(content, NameList.Boat);
            }
            case 4:
            {
                string verb = GetRandomWord(content, NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(content, NameList.FemaleName);
            }
            default:
            {
                string verb = GetRandomWord(content, NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(content, NameList.Animals);
            }
        }
    }

    /// <summary>The map kind's own word list is the name list of the same name.</summary>
    public static NameList ListFor(MapKind kind) => Enum.Parse<NameList>(kind.ToString());

    public static string GenerateMapName(ContentCatalog content, MapKind kind)
    {
        // Returns before drawing, so asking for the name of no map leaves the random sequence
        // untouched.
        if (kind == MapKind.None) return "";
        var own = ListFor(kind);
        switch (Utils.RandomInt(0, 4))
        {
            case 0:
            {
                string q = RandomQualifier(content, 3);
                return "The " + q + GetRandomWord(content, own);
            }
            case 1:
            {
                string q = RandomQualifier(content, 3);
                string word = GetRandomWord(content, own);
                return q + word + " of the " + GetRandomWord(content, NameList.Animals);
            }
            case 2:
            {
                // The qualifier is drawn before the island's own word although it appears after it
                // in the text.
                string q = RandomQualifier(content, 3);
                string word = GetRandomWord(content, own);
                return "The " + word + " of the " + q + GetRandomWord(content, NameList.Objects);
            }
            default:
            {
                // Draws run in this order: name list, qualifier, person, own word. Only this
                // pattern passes 4, so only here can the qualifier be empty by roll.
                var nameList = Utils.RandomInt(0, 2) == 1 ? NameList.FemaleName : NameList.MaleName;
                string q = RandomQualifier(content, 4);
                string person = GetRandomWord(content, nameList);
                return person + "'s " + q + GetRandomWord(content, own);
            }
        }
    }
}
