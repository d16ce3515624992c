/*
 * Links a health bar to its unit; Setup stores the owner before it switches the bar's object on.
 */
using System.Numerics;
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>A unit's health bar.</summary>
public sealed class HealthbarController : Behaviour
{
    public int lastHealth = -1;
    public Vector3 lastPos;
    public Unit? unit;

    public void Setup(Unit owner)
    {
        unit = owner;
        gameObject.SetActive(true);
    }

    public void UpdateHealth() { }
}
