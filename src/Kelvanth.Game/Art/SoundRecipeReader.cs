/*
 * Turns the two audio JSON files into clip and song recipes and gathers author mistakes as text
 * instead of stopping at the first. The ReadXxxText methods parse a file and walk it entry by
 * entry; small value helpers check each field, add a line to the shared problem list when it is
 * wrong and return a fallback or null so that reading can go on. Complete comes last: it merges a
 * second reader's findings if one was used, checks that the sound kinds are covered, and throws if
 * the list is not empty. Recipes built from faulty entries can therefore sit in the returned lists
 * until Complete rejects the whole set. A reader keeps its problems between calls, so each load
 * needs a new one.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvanth.Game.Art;

/// <summary>
/// Reads content/audio/sounds.json and songs.json into synth recipes, collecting every problem so an
/// author sees them all in one run. The field names are documented in content/audio/README.md.
/// </summary>
internal sealed class SoundRecipeReader
{
    /// <summary>
    /// The length range a finished clip must fall in. The upper bound also caps a layer's 'start',
    /// 'dur' and 'slideTime' as they are read.
    /// </summary>
    private const float MinEffectSeconds = 0.03f, MaxEffectSeconds = 3.5f;
    /// <summary>A hold rate above any sample rate: a new noise value every sample.</summary>
    private const float FreshNoiseRate = 192000f;

    /// <summary>
    /// Authors may keep comments and trailing commas in the files, both of which strict JSON
    /// refuses.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Each of these lists names the fields its object may hold, and Object reports anything else.
    /// A new field has to be added here as well as read below, or files that use it are rejected.
    /// </summary>
    private static readonly string[] SoundFileFields = ["sounds"];
    /// <summary>
    /// "note" is accepted here and for songs but never read, so authors can leave remarks in the
    /// data.
    /// </summary>
    private static readonly string[] SoundFields = ["kind", "layers", "variants", "peak", "fadeIn", "fadeOut", "echo", "note"];
    private static readonly string[] LayerFields =
    [
        "wave", "start", "dur", "freq", "to", "bend", "slide", "slideTime", "duty", "vib", "env", "filter", "vol", "seed",
        "crush", "repeat", "every", "repeatPitch", "repeatVol", "notes",
    ];
    private static readonly string[] VariantFields = ["pitch", "speed", "seed", "rate"];
    private static readonly string[] SongFileFields = ["instruments", "songs"];
    private static readonly string[] SongFields =
        ["name", "bpm", "stepsPerBeat", "patternSteps", "arrangement", "tracks", "volume", "peak", "loop", "aliases", "note"];
    private static readonly string[] TrackFields = ["name", "instrument", "vol", "transpose", "patterns", "arrangement"];
    private static readonly string[] InstrumentFields =
        ["preset", "wave", "duty", "env", "filter", "vol", "vib", "drop", "fixed", "seed", "crush"];

    /// <summary>
    /// Besides holding the messages, its Count serves as a checkpoint: a method remembers it, reads
    /// on, and compares later to learn whether its own part added a problem. Nothing may remove
    /// entries while reading, or those comparisons go wrong.
    /// </summary>
    private readonly List<string> problems = new();
    // A file was not valid JSON: which clips it would have made is unknown.
    private bool unreadable;

    public SoundRecipeSet Read(string soundsJson, string songsJson)
    {
        // The same reader handles both files, so their problems land in one list, sounds first,
        // and Complete needs no second reader.
        var effects = ReadSoundsText(System.Text.Encoding.UTF8.GetBytes(soundsJson));
        return Complete(effects, ReadSongsText(System.Text.Encoding.UTF8.GetBytes(songsJson)));
    }

    /// <summary>Reads sounds.json; onEntry receives each entry's clips as soon as that entry is known to be sound.</summary>
    public List<EffectRecipe> ReadSoundsText(ReadOnlyMemory<byte> json, Action<List<EffectRecipe>>? onEntry = null)
    {
        // The list also receives clips from entries with problems, unlike onEntry. It is only fit
        // for use once Complete has returned.
        var effects = new List<EffectRecipe>();
        // Elements are valid only until the document is disposed at the end of this method, so
        // recipes must hold copied strings and numbers and never a JsonElement.
        using var doc = ParseDocument(json, SoundRecipeSet.SoundsFile);
        if (doc is not null) ReadSounds(doc.RootElement, effects, onEntry);
        return effects;
    }

    public List<SongEntry> ReadSongsText(ReadOnlyMemory<byte> json)
    {
        var songs = new List<SongEntry>();
        using var doc = ParseDocument(json, SoundRecipeSet.SongsFile);
        if (doc is not null) ReadSongs(doc.RootElement, songs);
        return songs;
    }

    /// <summary>Checks that every sound kind has a clip, then throws if anything here or in the others was wrong.</summary>
    public SoundRecipeSet Complete(List<EffectRecipe> effects, List<SongEntry> songs, SoundRecipeReader? songsReader = null)
    {
        // Each reader has its own unguarded list, so the two files can be read by separate
        // readers. The other one must have finished before its problems are taken over here.
        if (songsReader is not null)
        {
            problems.AddRange(songsReader.problems);
            unreadable |= songsReader.unreadable;
        }
        // With a file that did not parse, its clips are all absent and the check would bury the
        // one real syntax error under a "no clip" line for kind after kind.
        if (!unreadable) CheckCoverage(effects, songs);
        if (problems.Count > 0) throw new SoundRecipeException(problems);
        return new SoundRecipeSet(effects, songs);
    }

    private JsonDocument? ParseDocument(ReadOnlyMemory<byte> json, string file)
    {
        // The JSON parser does not accept a byte order mark in UTF-8 input, so the three bytes EF
        // BB BF that some editors write are skipped.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            // The document reads from the caller's memory instead of a copy, so those bytes must
            // not change until reading is done.
            return JsonDocument.Parse(json, DocOptions);
        }
        catch (JsonException e)
        {
            // A syntax error becomes one more problem instead of an exception, which lets the
            // other file still be read and reported in the same run.
            problems.Add(ContentSyntax.Problem(file, e));
            unreadable = true;
            return null;
        }
    }

    // --- effects ---------------------------------------------------------------------------

    private sealed class Variant
    {
        /// <summary>
        /// The defaults leave a layer unchanged: pitch multiplies by 1, speed divides by 1 and the
        /// seed adds 0.
        /// </summary>
        public float Pitch = 1f, Speed = 1f, Rate = 1f;
        public int Seed;
        /// <summary>
        /// Filled in while clips are built, so later variants of the entry can find and reuse it.
        /// This relies on Variant being a class: a struct copy would lose the assignment.
        /// </summary>
        public SoundRecipe? Recipe;
    }

    private void ReadSounds(JsonElement root, List<EffectRecipe> effects, Action<List<EffectRecipe>>? onEntry)
    {
        // Messages carry a growing location text, such as the file, then the sound number, its
        // kind and the layer. Numbers in it count from zero.
        const string file = SoundRecipeSet.SoundsFile;
        if (!Object(root, file, SoundFileFields)) return;
        if (!root.TryGetProperty("sounds", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Problem(file, "needs a \"sounds\" array");
            return;
        }
        // Counts the clips made so far for each kind, indexed by the enum value, across the whole
        // file. Two entries of one kind with two variants and one variant yield the suffixes _0,
        // _1 and _2, so reordering entries renames clips. The array grows below when a kind's
        // value lies past its end.
        var variantsOf = new int[(int)SoundKind.HellChanty + 64];
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // Compared at the end of the entry to decide whether onEntry may have its clips.
            int problemsBefore = problems.Count;
            string where = $"{file}, sound #{index++}";
            if (!Object(entry, where, SoundFields)) continue;
            SoundKind kind = SoundKind.None;
            string? kindName = String(entry, "kind", where, required: true);
            if (kindName is not null)
            {
                where += $" ({kindName})";
                if (!TryKind(kindName, out kind)) Problem(where, $"\"{kindName}\" is not a sound kind");
            }

            var layers = new List<SoundLayer>();
            if (entry.TryGetProperty("layers", out var layerList) && layerList.ValueKind == JsonValueKind.Array && layerList.GetArrayLength() > 0)
            {
                int li = 0;
                foreach (var l in layerList.EnumerateArray()) ReadLayer(l, $"{where}, layer {li++}", layers);
            }
            else Problem(where, "needs a non-empty \"layers\" array");

            float peak = Number(entry, "peak", 0.9f, 0.05f, 1f, where);
            float fadeIn = Number(entry, "fadeIn", 0.002f, 0f, 1f, where);
            float fadeOut = Number(entry, "fadeOut", 0.01f, 0f, 2f, where);
            EchoSettings? echo = null;
            if (entry.TryGetProperty("echo", out _))
            {
                float[]? e = Numbers(entry, "echo", 3, 3, where);
                if (e is not null)
                {
                    // Numbers has checked only the count and type, so the ranges are tested here.
                    // Feedback stops at 0.9, below the 1 at which an echo would no longer die
                    // away.
                    if (e[0] is < 0.01f or > 1f || e[1] is < 0f or > 0.9f || e[2] is < 0f or > 1f)
                        Problem(where, "'echo' is [delay 0.01..1 s, feedback 0..0.9, mix 0..1]");
                    else echo = new EchoSettings(e[0], e[1], e[2]);
                }
            }

            var variants = new List<Variant>();
            if (entry.TryGetProperty("variants", out var vs))
            {
                if (vs.ValueKind != JsonValueKind.Array || vs.GetArrayLength() == 0)
                    Problem(where, "'variants' must be a non-empty array");
                else
                {
                    int vi = 0;
                    foreach (var v in vs.EnumerateArray())
                    {
                        string vw = $"{where}, variant {vi++}";
                        if (!Object(v, vw, VariantFields)) continue;
                        variants.Add(new Variant
                        {
                            Pitch = Number(v, "pitch", 1f, 0.1f, 8f, vw), Speed = Number(v, "speed", 1f, 0.1f, 8f, vw),
                            Seed = (int)Number(v, "seed", 0f, 0f, 1e6f, vw), Rate = Number(v, "rate", 1f, 0.25f, 4f, vw),
                        });
                    }
                }
            }
            // Without a usable variant the entry still makes one clip from its layers as written.
            if (variants.Count == 0) variants.Add(new Variant());
            // Leaving before the counter is touched means a skipped entry uses up no clip number.
            if (kind == SoundKind.None || layers.Count == 0) continue;
            if ((int)kind >= variantsOf.Length) Array.Resize(ref variantsOf, (int)kind + 1);

            var entryEffects = new List<EffectRecipe>(variants.Count);
            for (int vi = 0; vi < variants.Count; vi++)
            {
                var v = variants[vi];
                // The number is taken per variant, even when the recipe is shared, because each
                // variant is a clip with its own name and rate.
                int n = variantsOf[(int)kind]++;
                string name = $"Sound_{kind}_{n}";
                // variants that differ only by playback rate share one rendered recipe
                for (int k = 0; k < vi && v.Recipe is null; k++)
                    if (variants[k].Pitch == v.Pitch && variants[k].Speed == v.Speed && variants[k].Seed == v.Seed) v.Recipe = variants[k].Recipe;
                // Reached only for a new mix of pitch, speed and seed. With variants of rate 1,
                // rate 1.1 and pitch 2, the second reuses the first's recipe, including its name,
                // and the third builds its own.
                if (v.Recipe is null)
                {
                    // FadeOut shrinks with speed, so 0.01 s at speed 2 becomes 0.005 s, while
                    // FadeIn keeps its written length. The peak is handed to EffectRecipe below
                    // and not set in the recipe.
                    var recipe = new SoundRecipe { Name = name, FadeIn = fadeIn, FadeOut = fadeOut / v.Speed, NormalizePeak = 0f, Volume = 1f };
                    if (echo is not null) recipe.Echo = new EchoSettings(echo.Delay / v.Speed, echo.Feedback, echo.Mix);
                    foreach (var l in layers) recipe.Layers.Add(Vary(l, v.Pitch, v.Speed, v.Seed));
                    v.Recipe = recipe;
                }
                var effect = new EffectRecipe(name, kind, n, v.Recipe, v.Rate, peak);
                // Tested on the finished clip, since the variant's speed has already stretched or
                // shortened its layers: one entry can have a variant that fits and another that is
                // too long.
                float length = effect.Duration;
                if (length < MinEffectSeconds || length > MaxEffectSeconds)
                    Problem($"{where} → {name}", $"lasts {length:0.###} s; effects last {MinEffectSeconds}..{MaxEffectSeconds} s");
                entryEffects.Add(effect);
            }
            // Added even if the entry had problems, so that the coverage check does not also
            // report its kind as missing.
            effects.AddRange(entryEffects);
            // The receiver can start on these clips early, but a later entry may still fail and
            // make Complete throw, so it must be ready to drop the work.
            if (onEntry is not null && problems.Count == problemsBefore) onEntry(entryEffects);
        }
    }

    /// <summary>
    /// Copies a layer for one variant: times are divided by speed, pitches multiplied by pitch.
    /// Pitch 0.5 and speed 2 turn 0.4 s at 440 Hz into 0.2 s at 220 Hz. Sustain is a level and
    /// stays, as do vibrato and crush. An end frequency or end cutoff of 0 stays 0, so "none" keeps
    /// its meaning. A new SoundLayer property must be added here too, or variants lose it.
    /// </summary>
    private static SoundLayer Vary(SoundLayer l, float pitch, float speed, int seed) => new()
    {
        Wave = l.Wave,
        Start = l.Start / speed,
        Duration = l.Duration / speed,
        FrequencyStart = l.FrequencyStart * pitch,
        FrequencyEnd = l.FrequencyEnd * pitch,
        Slide = l.Slide,
        SlideTime = l.SlideTime / speed,
        Duty = l.Duty,
        VibratoRate = l.VibratoRate,
        VibratoDepth = l.VibratoDepth,
        Envelope = new Envelope(l.Envelope.Attack / speed, l.Envelope.Decay / speed, l.Envelope.Sustain, l.Envelope.Release / speed),
        // the filter shapes noise layers' pitch, so it moves with the variant
        Filter = l.Filter is null ? null : new FilterSettings(l.Filter.Kind, l.Filter.Cutoff * pitch, l.Filter.CutoffEnd * pitch, l.Filter.Q),
        Volume = l.Volume,
        Seed = l.Seed + seed,
        CrushBits = l.CrushBits,
        CrushDownsample = l.CrushDownsample,
    };

    /// <summary>
    /// Reads one JSON layer into a template, then appends one copy per note or repeat to the list.
    /// A bad value is reported and replaced by its fallback, so the remaining fields are still
    /// checked in the same pass.
    /// </summary>
    private void ReadLayer(JsonElement l, string where, List<SoundLayer> into)
    {
        if (!Object(l, where, LayerFields)) return;
        var layer = new SoundLayer();
        string? wave = String(l, "wave", where, required: true);
        if (wave is not null)
        {
            if (TryWave(wave, out var w)) layer.Wave = w;
            else Problem(where, $"\"{wave}\" is not a waveform (sine, square, saw, triangle, noise, pink, brown)");
        }
        layer.Start = Number(l, "start", 0f, 0f, MaxEffectSeconds, where);
        // The absence is reported here because Number treats a missing field as normal and would
        // quietly use 0.1 s.
        if (!l.TryGetProperty("dur", out _)) Problem(where, "needs 'dur' (seconds)");
        layer.Duration = Number(l, "dur", 0.1f, 0.001f, MaxEffectSeconds, where);
        // Relies on the enum placing the noise waveforms from Noise onwards and the pitched ones
        // before it. The wave must have been read by now.
        bool noise = layer.Wave >= Waveform.Noise;
        bool hasNotes = l.TryGetProperty("notes", out var notesElement);
        // Noise may go without a frequency, and notes bring their own, so 'freq' is required only
        // of a plain pitched layer.
        if (!noise && !hasNotes && !l.TryGetProperty("freq", out _)) Problem(where, "needs 'freq' (Hz or a note name)");
        layer.FrequencyStart = Frequency(l, "freq", noise ? 0f : 440f, where);
        // 0 means that no 'to' was given, which is also how the clash with 'bend' below is
        // recognised.
        layer.FrequencyEnd = Frequency(l, "to", 0f, where);
        float bend = Number(l, "bend", 0f, -96f, 96f, where);
        if (bend != 0f && layer.FrequencyEnd > 0f) Problem(where, "give either 'to' or 'bend', not both");
        string? slide = String(l, "slide", where, required: false);
        if (slide is not null)
        {
            if (slide == "lin") layer.Slide = SlideCurve.Linear;
            else if (slide == "exp") layer.Slide = SlideCurve.Exponential;
            else Problem(where, $"'slide' is \"lin\" or \"exp\", not \"{slide}\"");
        }
        layer.SlideTime = Number(l, "slideTime", 0f, 0f, MaxEffectSeconds, where);
        layer.Duty = Number(l, "duty", 0.5f, 0.02f, 0.98f, where);
        if (l.TryGetProperty("vib", out _))
        {
            float[]? vib = Numbers(l, "vib", 2, 2, where);
            if (vib is not null)
            {
                if (vib[0] is < 0f or > 80f || vib[1] is < 0f or > 24f) Problem(where, "'vib' is [rate 0..80 Hz, depth 0..24 semitones]");
                else { layer.VibratoRate = vib[0]; layer.VibratoDepth = vib[1]; }
            }
        }
        layer.Envelope = ReadEnvelope(l, where) ?? new Envelope();
        // Needs both duration and envelope to be read already. A release as long as the layer
        // would leave no time for attack, decay or sustain; the default envelope is held to this
        // as well.
        if (layer.Envelope.Release >= layer.Duration) Problem(where, $"release {layer.Envelope.Release} s fills the whole {layer.Duration} s layer");
        layer.Filter = ReadFilter(l, where);
        layer.Volume = Number(l, "vol", 1f, 0f, 4f, where);
        layer.Seed = (int)Number(l, "seed", 0f, 0f, 1e6f, where);
        if (l.TryGetProperty("crush", out _))
        {
            float[]? c = Numbers(l, "crush", 1, 2, where);
            if (c is not null)
            {
                // The casts drop any fraction, so [8.9] gives 8 bits. With one value the
                // downsample factor is 1; a bit count of 1 is refused while 0 is allowed.
                int bits = (int)c[0], down = c.Length > 1 ? (int)c[1] : 1;
                if (bits is not (0 or (>= 2 and <= 16)) || down is < 1 or > 64) Problem(where, "'crush' is [bits 0 or 2..16, downsample 1..64]");
                else { layer.CrushBits = bits; layer.CrushDownsample = down; }
            }
        }

        // expansions: a list of notes or a repeat, each copy 'every' seconds after the last
        var freqs = new List<float?>();
        // In the list a null marks a rest. It keeps its place because a note's index sets its
        // start time.
        if (hasNotes)
        {
            if (l.TryGetProperty("freq", out _)) Problem(where, "give either 'freq' or 'notes', not both");
            if (notesElement.ValueKind != JsonValueKind.Array || notesElement.GetArrayLength() == 0)
                Problem(where, "'notes' must be a non-empty array of note names, Hz or \".\" rests");
            else
            {
                int ni = 0;
                foreach (var n in notesElement.EnumerateArray())
                {
                    // A note that cannot be read is reported and also stored as null, so the notes
                    // after it keep their positions.
                    if (n.ValueKind == JsonValueKind.String && n.GetString() == ".") freqs.Add(null);
                    else freqs.Add(FrequencyValue(n, $"{where}, note {ni}"));
                    ni++;
                }
            }
        }
        int repeat = (int)Number(l, "repeat", 1f, 1f, 64f, where);
        if (hasNotes && repeat > 1) Problem(where, "give either 'notes' or 'repeat', not both");
        // Malformed notes leave the list empty, which gives zero copies and adds no layer.
        int copies = hasNotes ? freqs.Count : repeat;
        float every = Number(l, "every", 0f, 0f, 2f, where);
        // Without a gap the copies would all start at the same moment.
        if (copies > 1 && every <= 0f) Problem(where, "'notes' or 'repeat' needs 'every' (seconds between copies)");
        float repeatPitch = Number(l, "repeatPitch", 1f, 0.1f, 4f, where);
        float repeatVol = Number(l, "repeatVol", 1f, 0f, 2f, where);

        // Applies to notes as well as repeats. Repeat 3 with 'every' 0.1, repeatPitch 2, repeatVol
        // 0.5 and freq 200 gives copies at 0, 0.1 and 0.2 s after the layer's start, at 200, 400
        // and 800 Hz, with volume factors 1, 0.5 and 0.25.
        float gain = 1f;
        for (int i = 0; i < copies; i++, gain *= repeatVol)
        {
            float f0 = hasNotes ? freqs[i] ?? 0f : layer.FrequencyStart * MathF.Pow(repeatPitch, i);
            // The loop step still runs on continue, so a rest takes up its time slot and also
            // advances the gain.
            if (hasNotes && freqs[i] is null) continue;
            // A bend is in semitones from the copy's own start: 12 doubles the frequency and -12
            // halves it. A fixed 'to' is scaled along with repeated copies, but for notes every
            // one slides to the same frequency.
            float f1 = bend != 0f ? f0 * MathF.Pow(2f, bend / 12f) : layer.FrequencyEnd * (hasNotes ? 1f : MathF.Pow(repeatPitch, i));
            // The seed differs per copy so that repeated noise is not seeded alike: a layer seed
            // of 5 gives 5, 7924 and 15843. The copies share the template's filter object, which
            // therefore must not be changed through one of them.
            into.Add(new SoundLayer
            {
                Wave = layer.Wave, Start = layer.Start + i * every, Duration = layer.Duration,
                FrequencyStart = f0, FrequencyEnd = f1, Slide = layer.Slide, SlideTime = layer.SlideTime, Duty = layer.Duty,
                VibratoRate = layer.VibratoRate, VibratoDepth = layer.VibratoDepth, Envelope = layer.Envelope,
                Filter = layer.Filter, Volume = layer.Volume * gain, Seed = layer.Seed + i * 7919,
                CrushBits = layer.CrushBits, CrushDownsample = layer.CrushDownsample,
            });
        }
    }

    /// <summary>
    /// Null means either that 'env' is absent or that it was bad and has been reported. Callers
    /// then use their own default: a new Envelope for a layer, the preset's for an instrument.
    /// </summary>
    private Envelope? ReadEnvelope(JsonElement obj, string where)
    {
        if (!obj.TryGetProperty("env", out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            double decay = e.GetDouble();
            // A decay of exactly 0 is refused, 10 is accepted.
            if (decay is > 0 and <= 10) return Envelope.Pluck((float)decay);
            Problem(where, "'env' as one number is a pluck's decay, 0..10 s");
            return null;
        }
        float[]? v = Numbers(obj, "env", 4, 4, where);
        if (v is null) return null;
        // The third value is a level from 0 to 1; the other three are times of at most 10 s.
        if (v[0] < 0f || v[1] < 0f || v[3] < 0f || v[2] is < 0f or > 1f || v[0] > 10f || v[1] > 10f || v[3] > 10f)
        {
            Problem(where, "'env' is [attack, decay, sustain 0..1, release] in seconds, or one number for a pluck");
            return null;
        }
        return new Envelope(v[0], v[1], v[2], v[3]);
    }

    private FilterSettings? ReadFilter(JsonElement obj, string where)
    {
        if (!obj.TryGetProperty("filter", out var f)) return null;
        // The order of these tests matters: asking a non-array for its length throws, and f[0]
        // exists only once the length is known to be at least 2.
        if (f.ValueKind != JsonValueKind.Array || f.GetArrayLength() is < 2 or > 4 || f[0].ValueKind != JsonValueKind.String)
        {
            Problem(where, "'filter' is [kind, cutoff Hz, cutoff at the end (0 = none), Q]");
            return null;
        }
        string kindName = f[0].GetString()!;
        FilterKind kind = kindName switch
        {
            "lowpass" => FilterKind.LowPass,
            "highpass" => FilterKind.HighPass,
            "bandpass" => FilterKind.BandPass,
            "lowpass1" => FilterKind.OnePoleLowPass,
            "highpass1" => FilterKind.OnePoleHighPass,
            _ => FilterKind.None,
        };
        // None serves as the mark for an unknown name, so it cannot be written in the file.
        if (kind == FilterKind.None)
        {
            Problem(where, $"\"{kindName}\" is not a filter (lowpass, highpass, bandpass, lowpass1, highpass1)");
            return null;
        }
        // Defaults for the values that may be left out. ["lowpass", 800] yields cutoff 800, no end
        // cutoff and Q 0.707; the fourth element lands in values[2], so an array longer than four
        // would not fit.
        var values = new float[3] { 0f, 0f, 0.707f };
        for (int i = 1; i < f.GetArrayLength(); i++)
        {
            if (f[i].ValueKind != JsonValueKind.Number)
            {
                Problem(where, $"'filter' value {i} must be a number");
                return null;
            }
            values[i - 1] = (float)f[i].GetDouble();
        }
        // An end cutoff of exactly 0 passes because it means none; any other must meet the same
        // limits as the first cutoff.
        if (values[0] is < 10f or > 20000f || (values[1] != 0f && values[1] is < 10f or > 20000f) || values[2] is < 0.1f or > 30f)
        {
            Problem(where, "'filter' cutoffs lie in 10..20000 Hz and Q in 0.1..30");
            return null;
        }
        return new FilterSettings(kind, values[0], values[1], values[2]);
    }

    // --- songs -------------------------------------------------------------------------------

    private void ReadSongs(JsonElement root, List<SongEntry> songs)
    {
        const string file = SoundRecipeSet.SongsFile;
        if (!Object(root, file, SongFileFields)) return;
        // Filled before any song is read, because tracks look instruments up by name. The order of
        // the two sections in the file does not matter.
        var instruments = new Dictionary<string, Instrument>(StringComparer.Ordinal);
        if (root.TryGetProperty("instruments", out var lib))
        {
            if (lib.ValueKind != JsonValueKind.Object) Problem(file, "'instruments' must be an object of named instruments");
            else
                foreach (var p in lib.EnumerateObject())
                {
                    var ins = ReadInstrument(p.Value, $"{file}, instrument '{p.Name}'");
                    // A faulty instrument is left out, so each track that names it adds a "no
                    // instrument named" problem too. If a name occurs twice, the later one wins.
                    if (ins is not null) instruments[p.Name] = ins;
                }
        }
        if (!root.TryGetProperty("songs", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Problem(file, "needs a \"songs\" array");
            return;
        }
        // Song names and aliases share one set, since both are clip names and must be unique
        // together.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var s in list.EnumerateArray())
        {
            string where = $"{file}, song #{index++}";
            // The location is passed by reference so that the song's name, once read, also appears
            // in the duplicate messages below.
            var entry = ReadSong(s, ref where, instruments);
            if (entry is null) continue;
            if (!seen.Add(entry.Name)) Problem(where, $"a second song named '{entry.Name}'");
            foreach (string a in entry.Aliases)
                if (!seen.Add(a)) Problem(where, $"the clip name '{a}' is used twice");
            songs.Add(entry);
        }
        // Songs that came back as null are not in the set, so a required song with mistakes inside
        // is reported here as missing as well.
        foreach (string required in SoundRecipeSet.RequiredSongs)
            if (!seen.Contains(required)) Problem(file, $"no song named '{required}'");
    }

    private SongEntry? ReadSong(JsonElement s, ref string where, Dictionary<string, Instrument> instruments)
    {
        if (!Object(s, where, SongFields)) return null;
        string? name = String(s, "name", where, required: true);
        if (name is not null)
        {
            where += $" ({name})";
            if (!name.StartsWith("Song_", StringComparison.Ordinal)) Problem(where, "song names start with \"Song_\"");
        }
        // Taken after the name checks, so a name with the wrong prefix is reported but does not by
        // itself discard the song.
        int before = problems.Count;
        var song = new SongRecipe
        {
            Name = name ?? "",
            Bpm = Number(s, "bpm", 120f, 30f, 300f, where),
            StepsPerBeat = (int)Number(s, "stepsPerBeat", 4f, 1f, 16f, where),
            PatternSteps = (int)Number(s, "patternSteps", 16f, 1f, 256f, where),
            Volume = Number(s, "volume", 1f, 0f, 1f, where),
            NormalizePeak = Number(s, "peak", 0.9f, 0f, 1f, where),
            Loop = Bool(s, "loop", true, where),
        };
        List<string>? arrangement = Ids(s, "arrangement", where);
        if (arrangement is null || arrangement.Count == 0) Problem(where, "needs a non-empty 'arrangement' of pattern ids");
        else song.Arrangement = arrangement;

        if (s.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array && tracks.GetArrayLength() > 0)
        {
            int ti = 0;
            foreach (var t in tracks.EnumerateArray())
            {
                // PatternSteps is passed on to check every pattern's length, so it has to be read
                // before the tracks.
                var track = ReadTrack(t, $"{where}, track {ti++}", song.PatternSteps, instruments);
                if (track is not null) song.Tracks.Add(track);
            }
        }
        else Problem(where, "needs a non-empty 'tracks' array");

        var aliases = new List<string>();
        List<string>? aliasList = s.TryGetProperty("aliases", out _) ? Ids(s, "aliases", where) : null;
        if (aliasList is not null)
            foreach (string a in aliasList)
            {
                // An alias lets a song stand in for a sound clip, for example Sound_HellChanty_0,
                // and CheckCoverage then counts it as that clip.
                if (TryClipName(a, out _)) aliases.Add(a);
                else Problem(where, $"alias '{a}' is not a clip name Sound_<SoundKind>_<n>");
            }

        // The duration and Validate below work on the whole song, so they run only when each part
        // was read without a problem; otherwise they would complain about fallbacks. Problems
        // found after this point no longer drop the song, so its name still counts as present.
        if (problems.Count > before || name is null) return null;
        if (song.DurationSeconds < SoundRecipeSet.MinSongSeconds)
            Problem(where, $"lasts {song.DurationSeconds:0.0} s before it loops; songs last at least {SoundRecipeSet.MinSongSeconds} s");
        try
        {
            // Only InvalidDataException is turned into a problem; any other exception ends the
            // load.
            song.Validate();
        }
        catch (InvalidDataException e)
        {
            Problem(where, e.Message);
        }
        return new SongEntry(name, song, aliases);
    }

    private SongTrack? ReadTrack(JsonElement t, string where, int patternSteps, Dictionary<string, Instrument> instruments)
    {
        if (!Object(t, where, TrackFields)) return null;
        var track = new SongTrack { Name = String(t, "name", where, required: true) ?? "" };
        if (track.Name.Length > 0) where += $" ({track.Name})";
        // When the field is missing, ie is a default element of kind Undefined, so it falls
        // through to the last branch and is reported there.
        if (t.TryGetProperty("instrument", out var ie) && ie.ValueKind == JsonValueKind.String)
        {
            string id = ie.GetString()!;
            if (instruments.TryGetValue(id, out var ins)) track.Instrument = ins;
            else Problem(where, $"no instrument named '{id}'");
        }
        else if (ie.ValueKind == JsonValueKind.Object)
            track.Instrument = ReadInstrument(ie, where) ?? new Instrument();
        else Problem(where, "needs an 'instrument' (a name from 'instruments' or an object)");
        track.Volume = Number(t, "vol", 1f, 0f, 4f, where);
        track.Transpose = (int)Number(t, "transpose", 0f, -48f, 48f, where);
        // Left untouched when absent, so the track keeps the value SongTrack starts with.
        if (t.TryGetProperty("arrangement", out _)) track.Arrangement = Ids(t, "arrangement", where);

        if (!t.TryGetProperty("patterns", out var pats) || pats.ValueKind != JsonValueKind.Object)
        {
            Problem(where, "needs 'patterns': an object of pattern id → steps");
            return track;
        }
        foreach (var p in pats.EnumerateObject())
        {
            string pw = $"{where}, pattern '{p.Name}'";
            // Bars written as separate strings are joined with spaces, so four strings of four
            // steps count as one pattern of sixteen.
            string? steps = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Array => JoinStrings(p.Value),
                _ => null,
            };
            if (steps is null)
            {
                Problem(pw, "steps are a string (or an array of strings, one per bar)");
                continue;
            }
            // The null separator splits on any white space, and the cast selects the char[]
            // overload. Extra spaces used to line up columns do not count as steps.
            int count = steps.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Length;
            if (count != patternSteps)
            {
                Problem(pw, $"has {count} steps; the song's patterns have {patternSteps}");
                continue;
            }
            try
            {
                // The parser's FormatException is caught per pattern, so one bad step does not
                // hide mistakes in the other patterns.
                track.Patterns[p.Name] = SongNote.ParseSteps(steps);
            }
            catch (FormatException e)
            {
                Problem(pw, e.Message);
            }
        }
        return track;
    }

    /// <summary>
    /// Starts from a preset or a plain instrument and lets each given field override it, so
    /// {"preset": "kick", "vol": 0.5} is a kick with only its volume changed. Returns null if
    /// anything was wrong.
    /// </summary>
    private Instrument? ReadInstrument(JsonElement e, string where)
    {
        if (!Object(e, where, InstrumentFields)) return null;
        int before = problems.Count;
        Instrument ins = new();
        string? preset = String(e, "preset", where, required: false);
        if (preset is not null)
        {
            // Must come before the other fields, since it replaces the whole object and would wipe
            // out values already set.
            switch (preset)
            {
                case "kick": ins = Instrument.Kick(); break;
                case "snare": ins = Instrument.Snare(); break;
                case "hihat": ins = Instrument.HiHat(); break;
                default: Problem(where, $"\"{preset}\" is not a preset (kick, snare, hihat)"); break;
            }
        }
        string? wave = String(e, "wave", where, required: false);
        if (wave is not null)
        {
            if (TryWave(wave, out var w)) ins.Wave = w;
            else Problem(where, $"\"{wave}\" is not a waveform (sine, square, saw, triangle, noise, pink, brown)");
        }
        ins.Duty = Number(e, "duty", ins.Duty, 0.02f, 0.98f, where);
        ins.Envelope = ReadEnvelope(e, where) ?? ins.Envelope;
        // The presence test keeps a preset's filter when none is given, as ReadFilter returns null
        // for a missing field too.
        if (e.TryGetProperty("filter", out _)) ins.Filter = ReadFilter(e, where);
        ins.Volume = Number(e, "vol", ins.Volume, 0f, 4f, where);
        if (e.TryGetProperty("vib", out _))
        {
            float[]? vib = Numbers(e, "vib", 2, 2, where);
            if (vib is not null) { ins.VibratoRate = vib[0]; ins.VibratoDepth = vib[1]; }
        }
        if (e.TryGetProperty("drop", out _))
        {
            float[]? drop = Numbers(e, "drop", 1, 2, where);
            // The second value is the time; with one value it is set to 0 instead of keeping the
            // preset's.
            if (drop is not null) { ins.PitchDrop = drop[0]; ins.PitchDropTime = drop.Length > 1 ? drop[1] : 0f; }
        }
        // A preset's fixed frequency is the fallback. The noise rule below needs the final wave
        // and this value, so it has to stay after both.
        ins.FixedFrequency = Frequency(e, "fixed", ins.FixedFrequency, where);
        // A noise voice's pitch is its sample-hold rate, so a drum written as "C2" would rumble at 65 Hz;
        // unless a rate is given, noise drums play fresh noise every sample.
        if (ins.Wave >= Waveform.Noise && ins.FixedFrequency <= 0f) ins.FixedFrequency = FreshNoiseRate;
        ins.Seed = (int)Number(e, "seed", ins.Seed, 0f, 1e6f, where);
        // One number here, where a layer takes an array, so instruments set no downsampling.
        ins.CrushBits = (int)Number(e, "crush", ins.CrushBits, 0f, 16f, where);
        // Compares against the count at the start, so problems from earlier instruments do not
        // reject this one.
        return problems.Count > before ? null : ins;
    }

    // --- coverage ----------------------------------------------------------------------------

    private void CheckCoverage(List<EffectRecipe> effects, List<SongEntry> songs)
    {
        // Effects go in first, so a failed Add below means that an alias repeats an existing clip
        // name.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in effects) names.Add(e.Name);
        foreach (var s in songs)
            foreach (string a in s.Aliases)
                if (!names.Add(a)) Problem(SoundRecipeSet.SongsFile, $"alias '{a}' is also a sound effect");
        // Clip numbers start at 0 for each kind, so looking for _0 is enough to know whether a
        // kind has any effect. A song alias with that name fills the gap just as well.
        foreach (SoundKind kind in Enum.GetValues<SoundKind>())
            if (kind != SoundKind.None && !names.Contains($"Sound_{kind}_0"))
                Problem(SoundRecipeSet.SoundsFile, $"no clip for sound kind {kind} (Sound_{kind}_0)");
    }

    // --- value helpers -----------------------------------------------------------------------

    private void Problem(string where, string what) => problems.Add($"{where}: {what}");

    /// <summary>
    /// Returns false only for a value that is not an object, on which the later TryGetProperty
    /// calls would throw. Unknown fields, compared with exact case, are reported but reading goes
    /// on, so a misspelt name does not pass silently as a default.
    /// </summary>
    private bool Object(JsonElement e, string where, string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(where, "must be an object");
            return false;
        }
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Problem(where, $"unknown field '{p.Name}' (known: {string.Join(", ", known)})");
        return true;
    }

    /// <summary>
    /// A missing field gives the fallback without a problem; a wrong type or a value out of range
    /// gives it with one. The fallback itself is not checked against the range.
    /// </summary>
    private float Number(JsonElement obj, string field, float fallback, float min, float max, string where)
    {
        if (!obj.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number)
        {
            Problem(where, $"'{field}' must be a number");
            return fallback;
        }
        double v = e.GetDouble();
        // A number too large for a double reads as infinity and fails this test too.
        if (!(v >= min && v <= max))
        {
            // The invariant culture keeps a decimal point in the message on every machine,
            // matching how the number is written in JSON.
            Problem(where, $"'{field}' is {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        return (float)v;
    }

    /// <summary>
    /// The field must exist, since GetProperty throws otherwise; callers test for it first. Only
    /// the count and the types are checked here, not the ranges.
    /// </summary>
    private float[]? Numbers(JsonElement obj, string field, int minCount, int maxCount, string where)
    {
        var e = obj.GetProperty(field);
        // -1 stands for "not an array" and lies below every minimum, so one comparison covers both
        // a wrong type and a wrong count.
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n < minCount || n > maxCount)
        {
            Problem(where, $"'{field}' must be an array of {(minCount == maxCount ? minCount.ToString(CultureInfo.InvariantCulture) : $"{minCount}..{maxCount}")} numbers");
            return null;
        }
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (e[i].ValueKind != JsonValueKind.Number)
            {
                Problem(where, $"'{field}' must hold numbers only");
                return null;
            }
            values[i] = (float)e[i].GetDouble();
        }
        return values;
    }

    /// <summary>
    /// Null covers both a missing and a bad value. An empty string counts as bad, so callers get
    /// either null or some text.
    /// </summary>
    private string? String(JsonElement obj, string field, string where, bool required)
    {
        if (!obj.TryGetProperty(field, out var e))
        {
            if (required) Problem(where, $"needs '{field}'");
            return null;
        }
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0)
        {
            Problem(where, $"'{field}' must be a non-empty string");
            return null;
        }
        return e.GetString();
    }

    private bool Bool(JsonElement obj, string field, bool fallback, string where)
    {
        if (!obj.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Problem(where, $"'{field}' must be true or false");
        return fallback;
    }

    /// <summary>
    /// A missing field gives null without a problem, and a single bad item discards the whole list
    /// with one. An empty array comes back as an empty list, which the caller has to judge.
    /// </summary>
    private List<string>? Ids(JsonElement obj, string field, string where)
    {
        if (!obj.TryGetProperty(field, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(where, $"'{field}' must be an array of strings");
            return null;
        }
        var ids = new List<string>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0)
            {
                Problem(where, $"'{field}' must hold non-empty strings only");
                return null;
            }
            ids.Add(item.GetString()!);
        }
        return ids;
    }

    /// <summary>
    /// The fallback serves both a missing field and a bad one, and only the latter is reported.
    /// </summary>
    private float Frequency(JsonElement obj, string field, float fallback, string where) =>
        obj.TryGetProperty(field, out var e) ? FrequencyValue(e, $"{where}, '{field}'") ?? fallback : fallback;

    /// <summary>
    /// Takes a number as Hz, or a string as a note name that is converted through its MIDI number.
    /// Null means a problem was recorded.
    /// </summary>
    private float? FrequencyValue(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            double hz = e.GetDouble();
            if (hz is >= 0 and <= FreshNoiseRate) return (float)hz;
            Problem(where, $"{hz.ToString(CultureInfo.InvariantCulture)} Hz is outside 0..{FreshNoiseRate}");
            return null;
        }
        // Text that starts with a digit is refused, so "440" in quotes is reported and not taken
        // for a pitch.
        if (e.ValueKind == JsonValueKind.String && Pitch.TryParseMidi(e.GetString(), out int midi) && !char.IsDigit(e.GetString()![0]))
            return (float)Pitch.MidiToFrequency(midi);
        Problem(where, $"{e.GetRawText()} is neither Hz nor a note name like C4 or F#3");
        return null;
    }

    /// <summary>
    /// Null if any item is not a string. An empty array joins to zero steps, which the caller's
    /// count check then rejects, as a pattern has at least one.
    /// </summary>
    private static string? JoinStrings(JsonElement array)
    {
        var parts = new List<string>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return null;
            parts.Add(item.GetString()!);
        }
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Names match in exact case. The Sine set on failure only satisfies the out parameter; callers
    /// use the wave only when the result is true.
    /// </summary>
    private static bool TryWave(string name, out Waveform wave)
    {
        switch (name)
        {
            case "sine": wave = Waveform.Sine; return true;
            case "square": wave = Waveform.Square; return true;
            case "saw": wave = Waveform.Saw; return true;
            case "triangle": wave = Waveform.Triangle; return true;
            case "noise": wave = Waveform.Noise; return true;
            case "pink": wave = Waveform.PinkNoise; return true;
            case "brown": wave = Waveform.BrownNoise; return true;
            default: wave = Waveform.Sine; return false;
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers as text, so names like "3" or "-1" are turned away by
    /// their first character. It fails on an empty name, which makes reading name[0] after it
    /// possible.
    /// </summary>
    private static bool TryKind(string name, out SoundKind kind) =>
        Enum.TryParse(name, ignoreCase: false, out kind) && !char.IsDigit(name[0]) && name[0] != '-'
        && Enum.IsDefined(kind) && kind != SoundKind.None;

    private static bool TryClipName(string name, out SoundKind kind)
    {
        kind = SoundKind.None;
        if (!name.StartsWith("Sound_", StringComparison.Ordinal)) return false;
        int cut = name.LastIndexOf('_');
        // Index 6 is where the kind begins after "Sound_". In "Sound_HellChanty_0" the last
        // underscore is at 16, so the kind is name[6..16]. "Sound_3" has it at 5 and "Sound__3" at
        // 6, so neither leaves room for a kind. NumberStyles.None permits digits only, with no
        // sign or spaces.
        if (cut <= 6 || !int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        return TryKind(name[6..cut], out kind);
    }
}
