/*
 * Turns the content folder into a ContentSet, or throws one ContentException that lists the
 * problems found. Load runs a private Binder over each JSON file, which matches keys to record
 * fields by reflection and adds faults to a shared list instead of stopping. Sprites, clips and
 * island templates are not resolved while reading: the Binder queues an action for each and runs
 * the queue in FillAssets, once the asset library is there. Validation comes last because it needs
 * the filled records. The order is therefore read, await assets, fill, validate, then throw or
 * return.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kelvanth.Game.Content;

/// <summary>Every authored record, one array per record type, as the hub's authored fields want them.</summary>
public sealed class ContentSet
{
    /// <summary>
    /// Holds the records that could be bound; an unreadable file leaves an empty array. The
    /// validator may see such gaps, but Load's caller does not, because the same faults make Load
    /// throw.
    /// </summary>
    public ScriptableItem[] items = Array.Empty<ScriptableItem>();
    public ScriptableUnit[] units = Array.Empty<ScriptableUnit>();
    public ScriptableProp[] props = Array.Empty<ScriptableProp>();
    public ScriptableNode[] nodes = Array.Empty<ScriptableNode>();
    public ScriptableName[] names = Array.Empty<ScriptableName>();
    public ScriptableMap[] maps = Array.Empty<ScriptableMap>();
    public ScriptableEvent[] events = Array.Empty<ScriptableEvent>();
    public ScriptableCurve[] curves = Array.Empty<ScriptableCurve>();
    public ScriptableEffect[] effects = Array.Empty<ScriptableEffect>();
    public ScriptableSound[] sounds = Array.Empty<ScriptableSound>();
    public ScriptableProjectile[] projectiles = Array.Empty<ScriptableProjectile>();

    /// <summary>The parsed layout behind each island template (templates compare by reference).</summary>
    public readonly Dictionary<ObjectTemplate, IslandLayout> islandLayouts = new();

    /// <summary>Files that could not be read at all; checks that would only echo that are skipped.</summary>
    public readonly HashSet<string> unreadFiles = new(StringComparer.Ordinal);

    /// <summary>Asset names the library lacked; they were drawn or played through the fallbacks.</summary>
    public readonly SortedSet<string> missingAssets = new(StringComparer.Ordinal);

    /// <summary>Each place a record names an asset the library lacked, in reading order.</summary>
    public readonly List<AssetUse> missingAssetUses = new();

    /// <summary>The library held every picture and sound the recipes make: a name it lacks is a fault of the record.</summary>
    public bool assetsComplete;
}

/// <summary>Thrown when the content has problems; the message lists every one, one per line.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// The same entries as the message, kept apart so a caller can count or show them one by one.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }

    public ContentException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems)) => Problems = problems;
}

/// <summary>How every content file's JSON syntax error is told: the file, where in it, and what the parser found.</summary>
public static class ContentSyntax
{
    public static string Problem(string file, JsonException e)
    {
        string msg = e.Message;
        // The parser ends its message with its own zero-based position, which would contradict the
        // one given here. If that tail is absent, the message is kept whole.
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) msg = msg.Substring(0, cut);
        msg = msg.TrimEnd(' ', '.', '|');
        return $"{file}: line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: JSON syntax error: {msg}";
    }
}

/// <summary>A picture or a sound a record names, and where it names it.</summary>
public readonly record struct AssetUse(string where, string name, bool sound);

/// <summary>File names of the record types inside the content folder.</summary>
public static class ContentFiles
{
    /// <summary>
    /// These names are joined to the content folder for reading and also open the problem texts, so
    /// a message points at the file to edit.
    /// </summary>
    public const string Items = "items.json";
    public const string Units = "units.json";
    public const string Props = "props.json";
    /// <summary>
    /// Node records live in tiles.json; the file name does not follow the constant's name.
    /// </summary>
    public const string Nodes = "tiles.json";
    public const string Names = "names.json";
    public const string Maps = "maps.json";
    public const string Events = "events.json";
    public const string Curves = "curves.json";
    public const string Effects = "effects.json";
    public const string Sounds = "sounds.json";
    public const string Projectiles = "projectiles.json";
    public const string IslandFolder = "islands";
    /// <summary>
    /// Added to the island name, so a map lists the bare name without folder or extension.
    /// </summary>
    public const string IslandExtension = ".txt";
}

/// <summary>
/// Reads content/*.json and content/islands/*.txt into records. Kinds are written by name, sprites and
/// clips by asset name, colours as "#RRGGBB[AA]", vectors as number arrays, curves as key lists
/// [time, value, inTangent, outTangent], map templates by island file name.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// For a caller that already has the library: it is wrapped in a function that returns at once,
    /// so both overloads share one path.
    /// </summary>
    public static ContentSet Load(string contentDir, AssetLibrary assets, Func<string, Sprite> fallbackSprite,
        Func<string, AudioClip>? fallbackClip = null)
        => Load(contentDir, () => assets, fallbackSprite, fallbackClip);

    /// <summary>
    /// As above, with the pictures and sounds asked for only once every record is read: the reading runs while
    /// they are still being generated, and the records' sprites, clips and island templates are filled in after.
    /// </summary>
    public static ContentSet Load(string contentDir, Func<AssetLibrary> awaitAssets, Func<string, Sprite> fallbackSprite,
        Func<string, AudioClip>? fallbackClip = null)
    {
        var set = new ContentSet();
        var problems = new List<string>();
        // The binder writes into this same set and problem list, which is how its findings reach
        // the checks at the end.
        var binder = new Binder(contentDir, fallbackSprite, fallbackClip, set, problems);

        // Stops here because without the folder each of the eleven files would be reported missing
        // as well.
        if (!Directory.Exists(contentDir))
            throw new ContentException(new[] { $"content folder '{contentDir}' does not exist" });

        // The second argument names the field that holds the record's kind. It must be a public
        // field of the record type, as BindRecord looks it up by that name. The order of these
        // calls sets the order of the problems and of the later asset fills.
        set.items = binder.LoadFile<ScriptableItem>(ContentFiles.Items, "itemType");
        set.units = binder.LoadFile<ScriptableUnit>(ContentFiles.Units, "unitType");
        set.props = binder.LoadFile<ScriptableProp>(ContentFiles.Props, "propType");
        set.nodes = binder.LoadFile<ScriptableNode>(ContentFiles.Nodes, "nodeType");
        set.names = binder.LoadFile<ScriptableName>(ContentFiles.Names, "nameType");
        set.maps = binder.LoadFile<ScriptableMap>(ContentFiles.Maps, "mapType");
        set.events = binder.LoadFile<ScriptableEvent>(ContentFiles.Events, "eventType");
        set.curves = binder.LoadFile<ScriptableCurve>(ContentFiles.Curves, "curveType");
        set.effects = binder.LoadFile<ScriptableEffect>(ContentFiles.Effects, "effectType");
        set.sounds = binder.LoadFile<ScriptableSound>(ContentFiles.Sounds, "soundType");
        set.projectiles = binder.LoadFile<ScriptableProjectile>(ContentFiles.Projectiles, "projectileType");
        // Called even when reading has already found problems, so that missing assets and
        // validation faults can be told in the same run.
        var library = awaitAssets();
        // Must come before validation: until it runs, sprite and clip fields are unset, their list
        // slots are null and missingAssets is empty.
        binder.FillAssets(library);
        set.assetsComplete = library.Complete;

        // Joins the reading problems in one list, so a single exception carries both kinds.
        problems.AddRange(ContentValidator.Validate(set));
        if (problems.Count > 0) throw new ContentException(problems);
        return set;
    }

    /// <summary>Binds JSON to record fields by reflection, collecting every problem instead of stopping.</summary>
    private sealed class Binder
    {
        /// <summary>
        /// Lets content files carry comments and a comma after the last entry, which strict JSON
        /// forbids.
        /// </summary>
        private static readonly JsonDocumentOptions docOptions = new()
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        };

        // Filled at start-up or at run time; authoring them would be silently overwritten.
        private static readonly HashSet<string> derivedFields = new(StringComparer.Ordinal)
        {
            "cleanDescription", "cleanText", "cleanScript", "mapPool", "effectPool", "soundPool",
            "projectilePool", "stackSounds", "playingSounds",
        };

        private readonly string contentDir;
        /// <summary>
        /// The resolvers read this field when they run, not when they are queued, so FillAssets can
        /// replace the empty library before the first of them needs it.
        /// </summary>
        private AssetLibrary assets = new();
        private readonly Func<string, Sprite> fallbackSprite;
        private readonly Func<string, AudioClip>? fallbackClip;
        private readonly ContentSet set;
        private readonly List<string> problems;
        /// <summary>
        /// A null entry means the island file was looked for and not found, which saves looking
        /// again for the next slot that names it.
        /// </summary>
        private readonly Dictionary<string, IslandLayout?> layouts = new(StringComparer.Ordinal);
        /// <summary>
        /// Also keeps fallback sprites, so a name gives the same Sprite object wherever it is used.
        /// </summary>
        private readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
        // Where each sprite, clip and island template goes once the assets exist, in the order they were read.
        private readonly List<Action> fills = new();
        /// <summary>
        /// Set by LoadFile and read by BindRecord to open its messages, so one Binder must load its
        /// files one after another.
        /// </summary>
        private string file = "";

        /// <summary>A sprite, clip or island template read before the assets exist.</summary>
        private sealed class PendingAsset
        {
            /// <summary>
            /// Typed as object because one wrapper serves sprites, clips and templates; the result
            /// must fit the field or list it was queued for.
            /// </summary>
            public readonly Func<object> resolve;
            public PendingAsset(Func<object> resolve) => this.resolve = resolve;
        }

        public Binder(string contentDir, Func<string, Sprite> fallbackSprite,
            Func<string, AudioClip>? fallbackClip, ContentSet set, List<string> problems)
        {
            this.contentDir = contentDir;
            this.fallbackSprite = fallbackSprite;
            this.fallbackClip = fallbackClip;
            this.set = set;
            this.problems = problems;
        }

        /// <summary>
        /// Completes the records already returned by LoadFile. They are classes, so the arrays in
        /// the set see the change without being rebuilt.
        /// </summary>
        public void FillAssets(AssetLibrary library)
        {
            // Has to be set before the loop, since the queued actions look their names up in it.
            assets = library;
            foreach (var fill in fills) fill();
            // Keeps a second call from resolving the same uses again, and lets go of the records
            // and lists the actions hold.
            fills.Clear();
        }

        /// <summary>
        /// Reads one file into records. A file that is missing, malformed or not an array adds one
        /// problem, is marked unread and gives an empty array; a bad record costs just that record.
        /// </summary>
        public T[] LoadFile<T>(string fileName, string kindField) where T : class, new()
        {
            file = fileName;
            string path = Path.Combine(contentDir, fileName);
            if (!File.Exists(path))
            {
                problems.Add($"{fileName}: file is missing");
                // Marks the file as unread so that later checks need not complain about the
                // records it would have held.
                set.unreadFiles.Add(fileName);
                return Array.Empty<T>();
            }
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(path), docOptions);
            }
            catch (JsonException e)
            {
                problems.Add(ContentSyntax.Problem(fileName, e));
                set.unreadFiles.Add(fileName);
                return Array.Empty<T>();
            }
            // The elements are valid only while the document is open. Bound values are copied out
            // of it, and the queued actions hold plain strings, so they can run after it is
            // disposed.
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{fileName}: the file must hold a JSON array of records");
                    set.unreadFiles.Add(fileName);
                    return Array.Empty<T>();
                }
                var result = new List<T>();
                int index = 0;
                foreach (var element in root.EnumerateArray())
                {
                    // The index moves on for rejected records too, so "record 4" is the fifth
                    // element of the file whatever happened before it.
                    var record = BindRecord<T>(element, index++, kindField);
                    if (record != null) result.Add(record);
                }
                return result.ToArray();
            }
        }

        /// <summary>
        /// Settles the kind first, because it identifies the record in messages and a record
        /// without one is dropped. Other bad fields are reported while the record is kept, so its
        /// remaining fields still get checked.
        /// </summary>
        private T? BindRecord<T>(JsonElement element, int index, string kindField) where T : class, new()
        {
            string label = $"record {index}";
            if (element.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file}: {label}: a record must be a JSON object");
                return null;
            }
            var kindInfo = typeof(T).GetField(kindField)!;
            if (!element.TryGetProperty(kindField, out var kindElement))
            {
                problems.Add($"{file}: {label}: missing field '{kindField}'");
                return null;
            }
            // Added before the name is checked, so the message about an unknown kind shows the
            // text as written.
            if (kindElement.ValueKind == JsonValueKind.String) label = $"{label} ({kindElement.GetString()})";
            object? kind = BindEnum(kindInfo.FieldType, kindElement, $"{file}: {label}: {kindField}");
            if (kind == null) return null; // an unknown kind cannot be filed; the problem is already listed

            var record = new T();
            BindFields(record, element, $"{file}: {label}");
            // BindFields has met this key as well; setting it again keeps the record under the
            // kind its label shows, even if the key was repeated.
            kindInfo.SetValue(record, kind);
            var nameInfo = typeof(T).GetField("name");
            // Applies only when the key is absent; a "name" of the wrong type has been reported
            // and is not replaced.
            if (nameInfo != null && !element.TryGetProperty("name", out _)) nameInfo.SetValue(record, kind.ToString());
            return record;
        }

        /// <summary>
        /// Serves whole records and the objects nested in them. Each bad key is reported and
        /// skipped, so one pass finds all the faults of an object.
        /// </summary>
        private void BindFields(object target, JsonElement element, string where)
        {
            var type = target.GetType();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                // The first value of a repeated key is bound and later ones are only reported.
                if (!seen.Add(property.Name))
                {
                    problems.Add($"{where}: field '{property.Name}' is given twice");
                    continue;
                }
                // The match is case-sensitive and covers public fields alone, so "AttackRange" is
                // unknown where attackRange is meant, and properties such as MeleeOnRange cannot
                // be authored.
                var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field == null)
                {
                    problems.Add($"{where}: unknown field '{property.Name}' for {type.Name}");
                    continue;
                }
                if (derivedFields.Contains(field.Name))
                {
                    problems.Add($"{where}: field '{field.Name}' is made at start-up and must not be authored");
                    continue;
                }
                // On false the problem is already listed and the field keeps its initial value.
                if (!Bind(field.FieldType, property.Value, $"{where}: {field.Name}", out var value)) continue;
                if (value is PendingAsset pending)
                {
                    // Only records are filled later: a struct's box is copied into its list before then.
                    if (type.IsValueType) throw new InvalidOperationException($"{type.Name}.{field.Name}: assets cannot be filled into a struct");
                    // The target is a class instance here, so the action later writes to the very
                    // object that went into the result.
                    fills.Add(() => field.SetValue(target, pending.resolve()));
                }
                else field.SetValue(target, value);
            }
        }

        /// <summary>
        /// Converts one JSON value to a field type and calls itself for list items. True means
        /// value may be stored, including null for a sprite or clip; false means a problem has been
        /// added. A PendingAsset result must be queued by the caller rather than stored.
        /// </summary>
        private bool Bind(Type type, JsonElement e, string where, out object? value)
        {
            value = null;
            if (type == typeof(string))
            {
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString()!; return true; }
                return Fail(where, "a text is expected");
            }
            if (type == typeof(int))
            {
                // Refuses fractions such as 3.5 and numbers beyond the int range such as
                // 3000000000, rather than rounding or wrapping them.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
                return Fail(where, "a whole number is expected");
            }
            if (type == typeof(float))
            {
                if (e.ValueKind == JsonValueKind.Number) { value = (float)e.GetDouble(); return true; }
                return Fail(where, "a number is expected");
            }
            if (type == typeof(bool))
            {
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return Fail(where, "true or false is expected");
            }
            if (type.IsEnum)
            {
                value = BindEnum(type, e, where);
                return value != null;
            }
            if (type == typeof(Vector2) || type == typeof(Vector3))
            {
                int n = type == typeof(Vector2) ? 2 : 3;
                // The least and greatest length are both n, so a Vector2 given three numbers is
                // refused, not cut short.
                if (!ReadNumbers(e, n, n, out var v)) return Fail(where, $"an array of {n} numbers is expected");
                value = n == 2 ? new Vector2(v[0], v[1]) : new Vector3(v[0], v[1], v[2]);
                return true;
            }
            if (type == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
                return Fail(where, "a colour \"#RRGGBB\" or \"#RRGGBBAA\" is expected");
            }
            if (type == typeof(Sprite))
            {
                // Null is a legal way to say "no picture" for a field. Inside lists it is turned
                // away before this point.
                if (e.ValueKind == JsonValueKind.Null) return true;
                if (e.ValueKind != JsonValueKind.String) return Fail(where, "a sprite name or null is expected");
                string name = e.GetString()!;
                // The name is read now because the JSON document is closed by the time the sprite
                // is resolved; where is kept to report the use if the asset is missing.
                value = new PendingAsset(() => ResolveSprite(name, where));
                return true;
            }
            if (type == typeof(AudioClip))
            {
                if (e.ValueKind == JsonValueKind.Null) return true;
                if (e.ValueKind != JsonValueKind.String) return Fail(where, "a clip name or null is expected");
                string name = e.GetString()!;
                value = new PendingAsset(() => ResolveClip(name, where));
                return true;
            }
            if (type == typeof(AnimationCurve)) return BindCurve(e, where, out value);
            if (type == typeof(ObjectTemplate))
            {
                if (e.ValueKind != JsonValueKind.String) return Fail(where, "an island template name is expected");
                // The island file is read at once, so a missing one is reported with the map that
                // names it; its sprites wait for the assets.
                value = ResolveTemplate(e.GetString()!, where);
                return value != null;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (e.ValueKind != JsonValueKind.Array) return Fail(where, "an array is expected");
                var elementType = type.GetGenericArguments()[0];
                // The list is returned even when items fail, holding the good ones. In ["a", 5,
                // "b"] for sprites, 5 is reported as [1] and "b" takes list index 1.
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Null) Fail($"{where}[{i}]", "null is not allowed in a list");
                    else if (Bind(elementType, item, $"{where}[{i}]", out var v))
                    {
                        if (v is PendingAsset pending)
                        {
                            // The null reserves the slot so later items keep their order. The
                            // index stays right because the list is only added to while it is
                            // read.
                            int at = list.Add(null);
                            fills.Add(() => list[at] = pending.resolve());
                        }
                        else list.Add(v);
                    }
                    i++;
                }
                value = list;
                return true;
            }
            // The object types that may be nested in a record. A new one must be named here, or
            // its fields end in the "cannot be authored" problem below.
            if (type == typeof(MapSpawn) || type == typeof(UnitSpawn))
            {
                if (e.ValueKind != JsonValueKind.Object) return Fail(where, "an object is expected");
                object target = Activator.CreateInstance(type)!; // boxed for the struct: fields are set on the box
                // Faults inside the object are reported there, and the object is still returned
                // with initial values in the failed fields.
                BindFields(target, e, where);
                value = target;
                return true;
            }
            return Fail(where, $"fields of type {type.Name} cannot be authored");
        }

        /// <summary>
        /// Returns the boxed enum value, or null once a problem is listed. Callers test for null
        /// and add no message of their own.
        /// </summary>
        private object? BindEnum(Type type, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                problems.Add($"{where}: a {type.Name} name is expected");
                return null;
            }
            string text = e.GetString()!;
            // Exact names only: numbers and other letter cases would not survive a renumbering.
            if (Array.IndexOf(Enum.GetNames(type), text) < 0)
            {
                problems.Add($"{where}: unknown {type.Name} '{text}'");
                return null;
            }
            // Enum.Parse alone would also take "3" or a comma-separated list; the name check above
            // has ruled those out.
            return Enum.Parse(type, text);
        }

        /// <summary>
        /// Bad keys are reported and left out so the rest are still checked. An empty array gives a
        /// curve without keys.
        /// </summary>
        private bool BindCurve(JsonElement e, string where, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return Fail(where, "a list of keys [time, value, inTangent, outTangent] is expected");
            var keys = new List<Keyframe>();
            int i = 0;
            foreach (var k in e.EnumerateArray())
            {
                // Three numbers pass the 2 to 4 range but would give one tangent without the
                // other, so [0, 1, 2] is refused while [0, 1] and [0, 1, 2, 2] are taken.
                if (!ReadNumbers(k, 2, 4, out var v) || v.Length == 3)
                    Fail($"{where}[{i}]", "a key [time, value] or [time, value, inTangent, outTangent] is expected");
                else keys.Add(v.Length == 4 ? new Keyframe(v[0], v[1], v[2], v[3]) : new Keyframe(v[0], v[1]));
                i++;
            }
            value = new AnimationCurve(keys.ToArray());
            return true;
        }

        /// <summary>
        /// Reports nothing itself, so each caller can describe the shape it wants. After false,
        /// values may be empty or half filled and must not be used.
        /// </summary>
        private static bool ReadNumbers(JsonElement e, int min, int max, out float[] values)
        {
            values = Array.Empty<float>();
            if (e.ValueKind != JsonValueKind.Array) return false;
            int n = e.GetArrayLength();
            if (n < min || n > max) return false;
            values = new float[n];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return false;
                values[i++] = (float)item.GetDouble();
            }
            return true;
        }

        /// <summary>
        /// Returning false lets Bind list a problem and leave in one statement; the list and curve
        /// loops ignore the result and go on with the next item.
        /// </summary>
        private bool Fail(string where, string what)
        {
            problems.Add($"{where}: {what}");
            return false;
        }

        /// <summary>
        /// Gives a sprite in either case, so drawing code gets a picture even for an unknown name.
        /// Runs from the queued actions, as it needs the library.
        /// </summary>
        private Sprite ResolveSprite(string spriteName, string where)
        {
            if (spriteCache.TryGetValue(spriteName, out var cached))
            {
                // The cache hides that a sprite is a fallback, so the missing name is looked up
                // here to record this further use too.
                if (set.missingAssets.Contains(spriteName)) set.missingAssetUses.Add(new AssetUse(where, spriteName, false));
                return cached;
            }
            var sprite = assets.GetSprite(spriteName);
            if (sprite == null)
            {
                set.missingAssets.Add(spriteName);
                set.missingAssetUses.Add(new AssetUse(where, spriteName, false));
                sprite = fallbackSprite(spriteName);
            }
            // Fallbacks are stored too, so fallbackSprite runs once per missing name.
            spriteCache[spriteName] = sprite;
            return sprite;
        }

        private AudioClip ResolveClip(string clipName, string where)
        {
            // Clips have no cache in this class: a missing name used twice is recorded twice and
            // gets its replacement made each time.
            var clip = assets.GetClip(clipName);
            if (clip != null) return clip;
            set.missingAssets.Add(clipName);
            set.missingAssetUses.Add(new AssetUse(where, clipName, true));
            // A tenth of a second of silence keeps playback code on its normal path.
            return fallbackClip?.Invoke(clipName) ?? new AudioClip(clipName, new float[4410]);
        }

        /// <summary>
        /// Works in two steps: the layout is parsed now, once per island name, and expanding it
        /// into a template is put off until sprites can be resolved. Null means the problem has
        /// been listed.
        /// </summary>
        private PendingAsset? ResolveTemplate(string islandName, string where)
        {
            if (!layouts.TryGetValue(islandName, out var layout))
            {
                string relative = Path.Combine(ContentFiles.IslandFolder, islandName + ContentFiles.IslandExtension);
                string path = Path.Combine(contentDir, relative);
                if (File.Exists(path))
                {
                    // Forward slashes make problem texts read the same on every platform.
                    string source = relative.Replace('\\', '/');
                    layout = IslandTemplates.Parse(File.ReadAllText(path), islandName, source, problems);
                }
                else layout = null;
                // Stored when null as well, and kept by name, so an island shared by several slots
                // is parsed once and its parse problems are listed once.
                layouts[islandName] = layout;
            }
            if (layout == null)
            {
                // Reported for each use, not once per island, so each map slot that needs
                // correcting is named.
                problems.Add($"{where}: island template '{islandName}' not found (expected {ContentFiles.IslandFolder}/{islandName}{ContentFiles.IslandExtension})");
                return null;
            }
            // A template per use: pools are per map and per slot, even when two slots share a layout.
            var found = layout;
            return new PendingAsset(() =>
            {
                // A sprite missing here is recorded against the island file, where its name is
                // written, not against the map that uses the island.
                var template = IslandTemplates.Expand(found, name => ResolveSprite(name, found.source));
                // Two slots sharing an island add two keys with the same layout, so either
                // template leads back to it.
                set.islandLayouts[template] = found;
                return template;
            });
        }
    }
}
