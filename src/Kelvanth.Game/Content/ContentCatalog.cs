namespace Kelvanth.Game.Content;

/// <summary>The one copy of the loaded content a game reads, with its lookups; read-only once built.</summary>
public sealed class ContentCatalog
{
    /// <summary>The records as loaded; the catalogue keeps them, it does not copy them.</summary>
    public readonly ContentSet set;

    public ContentCatalog(ContentSet set) => this.set = set;
}
