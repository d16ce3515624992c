using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Shop offers and rerolls.</summary>
public sealed class ShopController : Behaviour
{
    public void Setup() { }
    public void RerollCards() { }
    /// <summary>Closes the visit when the ship leaves the shop or the run is reset.</summary>
    public void Dispose() { }
    /// <summary>Recolours every price for the current gold.</summary>
    public void UpdateTextColors() { }
}
