using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Shop offers and rerolls.</summary>
public sealed class ShopController : Behaviour
{
    public void Setup() { }
    public void RerollCards() { }
}
