namespace Kelvanth.Engine.Graphics;

/// <summary>Generated pictures and sounds by name; content records refer to them by these names.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>Set once every recipe was made: a name missing then is no picture or sound at all.</summary>
    public bool Complete { get; set; }
    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    public void Add(Sprite sprite) => sprites[sprite.name] = sprite;
    public void Add(AudioClip clip) => clips[clip.name] = clip;

    public bool TryGetSprite(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);
    public bool TryGetClip(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    public Sprite? GetSprite(string? name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;
    public AudioClip? GetClip(string? name) => name != null && clips.TryGetValue(name, out var c) ? c : null;
}
