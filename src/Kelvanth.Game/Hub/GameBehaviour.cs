namespace Kelvanth.Game.Hub;

/// <summary>A behaviour of the game: it is handed its game's state when it is made instead of reaching for it.</summary>
public abstract class GameBehaviour : Behaviour
{
    /// <summary>Set by the scene's build or by the pool that made this object (<see cref="GameContext.Adopt"/>).</summary>
    public GameContext game = null!;

    protected ContentCatalog content => game.content;
    protected RunState run => game.run;
    protected GameServices services => game.services;
    protected Database database => game.database;
    /// <summary>The saved record as it is now: a load or a new run replaces the object, so never keep it.</summary>
    protected DatabaseStruct record => game.database.databaseStruct;
}
