namespace Kelvanth.Game.Hub;

/// <summary>
/// One game's state, handed to every <see cref="GameBehaviour"/> of its scene: the content, the run, the services the
/// rules call and the saved record's keeper. A scene built again gets a new one.
/// </summary>
public sealed class GameContext
{
    public readonly ContentCatalog content;
    /// <summary>Not readonly: a new run within the same scene is a new <see cref="RunState"/>.</summary>
    public RunState run;
    public readonly GameServices services;
    public readonly Database database;
    /// <summary>The pending event and its rewards; set by the scene's build with the other controllers.</summary>
    public EventController events = null!;
    /// <summary>Whether an event may happen, and raising one.</summary>
    public readonly EventRules eventRules;

    // Filled and emptied by each Adopt: objects made from a template cost no list of their own.
    private readonly List<GameBehaviour> adoptBuffer = new();

    public GameContext(ContentCatalog content, RunState run, GameServices services, Database database)
    {
        this.content = content;
        this.run = run;
        this.services = services;
        this.database = database;
        services.game = this;
        eventRules = new EventRules(this);
    }

    /// <summary>
    /// Hands this game to every game behaviour on <paramref name="go"/> and below it, inactive ones included.
    /// Called once where an object is made (the scene's build, a pool's new object), never per frame.
    /// </summary>
    public void Adopt(GameObject go)
    {
        go.GetComponentsInChildren(adoptBuffer, includeInactive: true);
        for (int i = 0; i < adoptBuffer.Count; i++) adoptBuffer[i].game = this;
        adoptBuffer.Clear();
    }
}
