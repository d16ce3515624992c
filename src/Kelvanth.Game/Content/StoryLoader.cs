/*
 * Turns the story text into a StoryContent or throws a ContentException. Load checks that the file
 * exists and passes its text to Parse, which walks the root object and hands each slide to
 * ReadSlide. Malformed JSON throws at once, while errors of shape and value are added to one
 * shared list and thrown together at the end. The slides and story built along the way are
 * therefore returned only when that list is empty.
 */
using System.Text.Json;

namespace Kelvanth.Game.Content;

/// <summary>One picture of a story with the sound it opens with and its text (line breaks written as \n).</summary>
public sealed class StorySlide
{
    public string picture = "";
    /// <summary>
    /// Optional in the JSON: a slide without the field keeps the enum's zero value and no problem
    /// is reported.
    /// </summary>
    public SoundKind sound;
    public string text = "";
}

/// <summary>The first-start story and the one-slide story told in place of a hire event.</summary>
public sealed class StoryContent
{
    /// <summary>
    /// An exact count, not a maximum; Parse reports both shorter and longer lists.
    /// </summary>
    public const int GameStartSlides = 3;

    public StorySlide[] gameStart = Array.Empty<StorySlide>();
    public StorySlide hire = new();
    /// <summary>
    /// Stays in force when the hire slide has no "event" field.
    /// </summary>
    public EventKind hireEvent = EventKind.TavrinHire;
}

/// <summary>Reads content/story.json. Every problem is reported at once, one per line, like the record files.</summary>
public static class StoryLoader
{
    public const string FileName = "story.json";

    private static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static StoryContent Load(string contentDir)
    {
        string path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) throw new ContentException(new[] { $"{FileName}: file not found in '{contentDir}'" });
        return Parse(File.ReadAllText(path));
    }

    public static StoryContent Parse(string json)
    {
        var problems = new List<string>();
        var story = new StoryContent();
        JsonDocument doc;
        // Without a parsed document there is nothing further to check, so a syntax error is the
        // sole problem reported.
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e)
        {
            throw new ContentException(new[] { ContentSyntax.Problem(FileName, e) });
        }

        // Elements are readable only until the document is disposed. The slides hold strings and
        // enum values, so the story can outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problems.Add($"{FileName}: expected an object with \"gameStart\" and \"hire\"");
            else
            {
                if (!root.TryGetProperty("gameStart", out var start) || start.ValueKind != JsonValueKind.Array)
                    problems.Add($"{FileName}: \"gameStart\" must be a list of {StoryContent.GameStartSlides} slides");
                else
                {
                    int count = start.GetArrayLength();
                    // A wrong count does not stop the reading, so faults inside the slides appear
                    // in the same report.
                    if (count != StoryContent.GameStartSlides)
                        problems.Add($"{FileName}: \"gameStart\" has {count} slides, the first start needs exactly {StoryContent.GameStartSlides}");
                    var slides = new List<StorySlide>(count);
                    int i = 0;
                    foreach (var item in start.EnumerateArray()) slides.Add(ReadSlide(item, $"gameStart[{i++}]", problems));
                    story.gameStart = slides.ToArray();
                }

                if (!root.TryGetProperty("hire", out var hire) || hire.ValueKind != JsonValueKind.Object)
                    problems.Add($"{FileName}: \"hire\" must be one slide");
                else
                {
                    story.hire = ReadSlide(hire, "hire", problems);
                    if (hire.TryGetProperty("event", out var ev))
                    {
                        // The kind test comes first because GetString throws on a number or an
                        // object. Letter case must match, and None is refused.
                        if (ev.ValueKind != JsonValueKind.String || !Enum.TryParse(ev.GetString(), false, out EventKind kind) || kind == EventKind.None)
                            problems.Add($"{FileName}: hire.event '{ev}' is not an event kind");
                        else story.hireEvent = kind;
                    }
                }

                // A misspelled key is reported twice: "gamestart" gives a missing "gameStart"
                // above and an unknown field here.
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("gameStart" or "hire")) problems.Add($"{FileName}: unknown field \"{p.Name}\"");
            }
        }

        if (problems.Count > 0) throw new ContentException(problems);
        return story;
    }

    /// <summary>
    /// Hands back a slide even when something is wrong, so the caller can go on to the next; the
    /// added problem makes Parse throw later. The where text is the path shown in messages, and it
    /// also decides whether "event" is allowed.
    /// </summary>
    private static StorySlide ReadSlide(JsonElement e, string where, List<string> problems)
    {
        var slide = new StorySlide();
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{FileName}: {where} must be an object with \"picture\", \"sound\" and \"text\"");
            return slide;
        }
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "picture":
                    // Blank names are refused, and the slide's picture then stays "".
                    if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.Value.GetString())) slide.picture = p.Value.GetString()!;
                    else problems.Add($"{FileName}: {where}.picture must name a picture");
                    break;
                case "sound":
                    // Exact names only, as in the record files.
                    if (p.Value.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames<SoundKind>(), p.Value.GetString()) >= 0)
                        slide.sound = Enum.Parse<SoundKind>(p.Value.GetString()!);
                    else problems.Add($"{FileName}: {where}.sound '{p.Value}' is not a sound kind");
                    break;
                case "text":
                    if (p.Value.ValueKind == JsonValueKind.String) slide.text = p.Value.GetString()!;
                    else problems.Add($"{FileName}: {where}.text must be a string");
                    break;
                case "event":
                    // Only the field's presence is judged here; Parse reads its value after this
                    // method returns.
                    if (where != "hire") problems.Add($"{FileName}: {where} has an \"event\", only the hire slide stands for one");
                    break;
                default:
                    problems.Add($"{FileName}: {where} has an unknown field \"{p.Name}\"");
                    break;
            }
        }
        // Covers only an absent field. A picture that is present but blank was already reported in
        // the switch, so it is not reported twice.
        if (slide.picture.Length == 0 && !e.TryGetProperty("picture", out _)) problems.Add($"{FileName}: {where} has no picture");
        // The text must be present but may be an empty string.
        if (!e.TryGetProperty("text", out _)) problems.Add($"{FileName}: {where} has no text");
        return slide;
    }
}
