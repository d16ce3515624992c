namespace Kelvanth.Game.Interface;

/// <summary>
/// A part of the heads-up canvas, made once by its <see cref="CanvasController"/>: it reaches the game's state
/// through it and runs its routines on it.
/// </summary>
public abstract class CanvasPart
{
    protected readonly CanvasController owner;

    protected CanvasPart(CanvasController owner) => this.owner = owner;

    protected GameContext game => owner.game;
    protected RunState run => game.run;
    protected GameServices services => game.services;
    protected ContentCatalog content => game.content;
    protected Database database => game.database;
    protected DatabaseStruct record => game.database.databaseStruct;
    protected Root? root => owner.root;
}
