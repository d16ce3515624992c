namespace Kelvanth.Game.Art;

/// <summary>
/// The game's sprites by name. The picture library is built once per program and handed over when a scene is
/// built; a name the library lacks is drawn as a placeholder.
/// </summary>
public static class GameSprites
{
    /// <summary>Where sprites come from; null until a host hands over its library.</summary>
    public static AssetLibrary? assets;

    public static Sprite SpriteNamed(string name)
        => assets != null && assets.TryGetSprite(name, out var s) ? s : PlaceholderArt.Make(name);
}
