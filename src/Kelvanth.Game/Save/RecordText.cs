/*
 * Turns a DatabaseStruct and a list of health values into the XML strings the store keeps,
 * appending to a StringBuilder lent by the caller. Record writes the elements in a fixed order and
 * Health writes a bare list of ints; both go through the small element writers, with Grid built on
 * Kind, Int and Text. Both entry methods clear the builder first and return a copy of its text, so
 * one builder can serve call after call but not two calls at once. A character or enum value that
 * cannot be stored throws, and no string is returned.
 */
using System.Globalization;
using System.Text;

namespace Kelvanth.Game.Save;

/// <summary>
/// Writes the saved record and the health list as the very text the XML serialiser makes (tests hold the two
/// side by side), without building the serialiser: its first use costs a large part of a second.
/// </summary>
public static class RecordText
{
    /// <summary>
    /// U+FEFF is what the byte-order mark becomes when XMLGenerator decodes its bytes, so it
    /// belongs to the text to be matched.
    /// </summary>
    public const string Head = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>";
    /// <summary>
    /// Grid uses xsi:nil, so the xsi prefix must be declared on the root element.
    /// </summary>
    private const string Namespaces = " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    public static string Record(DatabaseStruct r, StringBuilder sb)
    {
        // Drops what the last call left, including half a record if that call threw.
        sb.Clear();
        sb.Append(Head).Append("<DatabaseStruct").Append(Namespaces).Append('>');
        // These calls follow the field order of DatabaseStruct, which is the stored order. A field
        // added there needs a line here at the same place, and one in RecordSaveJob.Copy, or it is
        // not saved.
        Int(sb, "goldAmount", r.goldAmount);
        Int(sb, "quality", r.quality);
        Int(sb, "topIndex", r.topIndex);
        Int(sb, "bottomIndex", r.bottomIndex);
        Int(sb, "hellIndex", r.hellIndex);
        Bool(sb, "askedReview", r.askedReview);
        Bool(sb, "firstLogin", r.firstLogin);
        Bool(sb, "firstItem", r.firstItem);
        Bool(sb, "onFight", r.onFight);
        Bool(sb, "onHell", r.onHell);
        Bool(sb, "leavingHell", r.leavingHell);
        Float(sb, "gameZoom", r.gameZoom);
        Float(sb, "canvasScale", r.canvasScale);
        Float(sb, "audioVolume", r.audioVolume);
        Float(sb, "musicVolume", r.musicVolume);
        Text(sb, "shipsName", r.shipsName);
        Int(sb, "currentStageX", r.currentStageX);
        Int(sb, "currentStageY", r.currentStageY);
        Grid(sb, r.mapGrid);
        Kinds(sb, "seenEvents", "EventKind", r.seenEvents);
        Kinds(sb, "ownedItems", "ItemKind", r.ownedItems);
        Kinds(sb, "passiveItems", "ItemKind", r.passiveItems);
        Kinds(sb, "ownedUnits", "UnitKind", r.ownedUnits);
        Ints(sb, "itemCharges", r.itemCharges);
        Ints(sb, "unitsExp", r.unitsExp);
        Ints(sb, "unitsLevel", r.unitsLevel);
        sb.Append("</DatabaseStruct>");
        return sb.ToString();
    }

    public static string Health(List<int> health, StringBuilder sb)
    {
        sb.Clear();
        sb.Append(Head).Append("<ArrayOfInt").Append(Namespaces);
        // The root tag is left open until the count is known, because an empty list closes it on
        // itself.
        if (health.Count == 0) return sb.Append(" />").ToString();
        sb.Append('>');
        foreach (int h in health) Int(sb, "int", h);
        return sb.Append("</ArrayOfInt>").ToString();
    }

    private static void Int(StringBuilder sb, string name, int value)
        => sb.Append('<').Append(name).Append('>').Append(value.ToString(CultureInfo.InvariantCulture)).Append("</").Append(name).Append('>');

    /// <summary>
    /// Written by hand because bool.ToString gives True and False, while XML booleans are
    /// lower-case.
    /// </summary>
    private static void Bool(StringBuilder sb, string name, bool value)
        => sb.Append('<').Append(name).Append('>').Append(value ? "true" : "false").Append("</").Append(name).Append('>');

    /// <summary>
    /// XmlConvert ignores the culture, so 0.5 keeps its point under a comma locale, and infinity
    /// becomes INF.
    /// </summary>
    private static void Float(StringBuilder sb, string name, float value)
        => sb.Append('<').Append(name).Append('>').Append(System.Xml.XmlConvert.ToString(value)).Append("</").Append(name).Append('>');

    private static void Text(StringBuilder sb, string name, string? value)
    {
        // Null leaves no element and an empty string leaves an empty one, so the two stay distinct
        // in the text.
        if (value == null) return;
        if (value.Length == 0)
        {
            sb.Append('<').Append(name).Append(" />");
            return;
        }
        sb.Append('<').Append(name).Append('>');
        Escape(sb, value);
        sb.Append("</").Append(name).Append('>');
    }

    // What the XML writer does to element text: the three markup characters escaped, every line break
    // written as the platform's, a carriage return that is not part of a break kept as a character
    // reference; characters XML cannot hold refused.
    private static void Escape(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '\n': sb.Append(Environment.NewLine); break;
                case '\r':
                    // Steps over the line feed of a CR LF pair, so the pair gives one line break
                    // and not two.
                    if (i + 1 < s.Length && s[i + 1] == '\n') i++;
                    sb.Append(Environment.NewLine);
                    break;
                case '\t': sb.Append(c); break;
                default:
                    // Tab, line feed and carriage return were taken by the cases above, so what is
                    // left below 0x20 is refused.
                    if (c < 0x20 || c == '\uFFFE' || c == '\uFFFF')
                        throw new InvalidOperationException($"the text holds a character XML cannot store (U+{(int)c:X4})");
                    if (char.IsHighSurrogate(c))
                    {
                        if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                            throw new InvalidOperationException("the text holds a broken surrogate pair");
                        // Writes both halves of the pair and moves past the second, which would
                        // otherwise be met on the next turn as a lone low surrogate and throw.
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsLowSurrogate(c)) throw new InvalidOperationException("the text holds a broken surrogate pair");
                    else sb.Append(c);
                    break;
            }
        }
    }

    private static void Grid(StringBuilder sb, List<List<StageCell>>? grid)
    {
        if (grid == null) return;
        if (grid.Count == 0) { sb.Append("<mapGrid />"); return; }
        sb.Append("<mapGrid>");
        foreach (var column in grid)
        {
            // A missing column is written as nil to hold its place; skipping it would shift the
            // later columns and with them the stage positions.
            if (column == null) { sb.Append("<ArrayOfStageCell xsi:nil=\"true\" />"); continue; }
            if (column.Count == 0) { sb.Append("<ArrayOfStageCell />"); continue; }
            sb.Append("<ArrayOfStageCell>");
            foreach (var cell in column)
            {
                sb.Append("<StageCell>");
                Kind(sb, "mapType", cell.mapType);
                Int(sb, "spawnIndex", cell.spawnIndex);
                Int(sb, "prefabIndex", cell.prefabIndex);
                Text(sb, "mapName", cell.mapName);
                sb.Append("</StageCell>");
            }
            sb.Append("</ArrayOfStageCell>");
        }
        sb.Append("</mapGrid>");
    }

    /// <summary>
    /// The item name is passed in and must be the enum's type name, since that is the element name
    /// the serialiser gives list items.
    /// </summary>
    private static void Kinds<T>(StringBuilder sb, string name, string item, List<T>? list) where T : struct, Enum
    {
        if (list == null) return;
        if (list.Count == 0) { sb.Append('<').Append(name).Append(" />"); return; }
        sb.Append('<').Append(name).Append('>');
        foreach (var k in list) Kind(sb, item, k);
        sb.Append("</").Append(name).Append('>');
    }

    private static void Ints(StringBuilder sb, string name, List<int>? list)
    {
        if (list == null) return;
        if (list.Count == 0) { sb.Append('<').Append(name).Append(" />"); return; }
        sb.Append('<').Append(name).Append('>');
        foreach (int v in list) Int(sb, "int", v);
        sb.Append("</").Append(name).Append('>');
    }

    private static void Kind<T>(StringBuilder sb, string name, T kind) where T : struct, Enum
        => sb.Append('<').Append(name).Append('>').Append(KindNames<T>.Of(kind)).Append("</").Append(name).Append('>');

    // Kinds are stored by name; a value without one cannot be stored, as with the serialiser.
    private static class KindNames<T> where T : struct, Enum
    {
        /// <summary>
        /// Static state of a generic class exists once per enum type, so the names are looked up on
        /// the first use of that type and reused afterwards.
        /// </summary>
        private static readonly Dictionary<T, string> names = Build();

        private static Dictionary<T, string> Build()
        {
            var d = new Dictionary<T, string>();
            // Two enum names with the same number come back as equal values; TryAdd keeps the
            // first where Add would throw.
            foreach (var v in Enum.GetValues<T>()) d.TryAdd(v, Enum.GetName(v)!);
            return d;
        }

        public static string Of(T kind)
            => names.TryGetValue(kind, out var n) ? n : throw new InvalidOperationException($"{Convert.ToInt64(kind)} is not a valid value for {typeof(T).Name}");
    }
}
