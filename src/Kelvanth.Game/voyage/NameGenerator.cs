/*
 * Builds ship and island names by rolling a fixed pattern and filling its slots with random words
 * from Root.nameDict. Each slot goes through GetRandomWord; map names also use RandomQualifier for
 * an extra word and ListFor for the map's own word list. The generators are static and store
 * nothing, but the dictionary must be filled first for real words to appear.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Names of the ship and the islands, built from the authored word lists by a few fixed patterns.</summary>
public sealed class NameGenerator : Behaviour
{
    public Root? root;
    public Database? database;
    public string currentMapText = "";
    public bool typingTitle;

    public static string GetRandomWord(NameList list)
    {
        // A missing or empty list gives an empty string, so the name loses a word instead of the
        // call failing.
        if (!Root.nameDict.TryGetValue(list, out var words) || words.names.Count == 0) return "";
        return words.names[Utils.RandomInt(0, words.names.Count)];
    }

    /// <summary>
    /// n decides whether the qualifier may be blank: with 3 the roll is 0 to 2 and picks a list,
    /// with 4 a roll of 3 gives nothing. The trailing space is part of the result, so callers join
    /// it directly to the next word.
    /// </summary>
    private static string RandomQualifier(int n)
    {
        int r = Utils.RandomInt(0, n);
        return r switch
        {
            0 => GetRandomWord(NameList.Adjectives) + " ",
            1 => GetRandomWord(NameList.Verbs) + " ",
            2 => GetRandomWord(NameList.Colors) + " ",
            _ => "",
        };
    }

    public static string GenerateShipName()
    {
        switch (Utils.RandomInt(0, 6))
        {
            case 0:
            {
                string color = GetRandomWord(NameList.Colors);
                string adjective = GetRandomWord(NameList.Adjectives);
                return "The " + color + " " + adjective + " " + GetRandomWord(NameList.Boat);
            }
            case 1:
            {
                string female = GetRandomWord(NameList.FemaleName);
                return female + ", The " + GetRandomWord(NameList.Adjectives);
            }
            case 2:
            {
                string color = GetRandomWord(NameList.Colors);
                return "The " + color + " " + GetRandomWord(NameList.Animals);
            }
            case 3:
            {
                string verb = GetRandomWord(NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(NameList.Boat);
            }
            case 4:
            {
                string verb = GetRandomWord(NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(NameList.FemaleName);
            }
            // Reached by a roll of 5, the last of the six patterns.
            default:
            {
                string verb = GetRandomWord(NameList.Verbs);
                return "The " + verb + " " + GetRandomWord(NameList.Animals);
            }
        }
    }

    /// <summary>The map kind's own word list is the name list of the same name.</summary>
    public static NameList ListFor(MapKind kind) => Enum.Parse<NameList>(kind.ToString());

    public static string GenerateMapName(MapKind kind)
    {
        // Returns before ListFor, whose Enum.Parse throws when no list bears the kind's name.
        if (kind == MapKind.None) return "";
        var own = ListFor(kind);
        switch (Utils.RandomInt(0, 4))
        {
            case 0:
            {
                string q = RandomQualifier(3);
                return "The " + q + GetRandomWord(own);
            }
            case 1:
            {
                string q = RandomQualifier(3);
                string word = GetRandomWord(own);
                return q + word + " of the " + GetRandomWord(NameList.Animals);
            }
            case 2:
            {
                string q = RandomQualifier(3);
                string word = GetRandomWord(own);
                return "The " + word + " of the " + q + GetRandomWord(NameList.Objects);
            }
            default:
            {
                // An even choice between the two name lists; only this pattern passes 4 below, so
                // its qualifier may be missing.
                var nameList = Utils.RandomInt(0, 2) == 1 ? NameList.FemaleName : NameList.MaleName;
                string q = RandomQualifier(4);
                string person = GetRandomWord(nameList);
                return person + "'s " + q + GetRandomWord(own);
            }
        }
    }

    public void Setup() { }
}
