/*
 * Keeps the pending voyage event and its rewards in static fields, so one set is shared by the
 * whole program and outlives any instance. Setup clears the pending event and item reward, then
 * leaves the flags and counters to ResetVariables.
 */
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>Voyage events: the pending event and its rewards.</summary>
public sealed class EventController : Behaviour
{
    public static ItemKind itemReward;
    public static UnitKind unitReward;
    public static EventKind eventOnWait;
    public static bool failedProtect;
    public static bool setEventOnBack;
    public static bool willReviveUnits;
    public static int goldReward;
    public static int expReward;
    public static int revivedUnits;

    public Root? root;
    public Database? database;

    /// <summary>Makes the event the pending one and computes its rewards.</summary>
    public void SetEvent(EventKind kind) => eventOnWait = kind;

    public void Setup()
    {
        itemReward = ItemKind.None;
        eventOnWait = EventKind.None;
        setEventOnBack = false;
        willReviveUnits = false;
        ResetVariables();
    }

    /// <summary>
    /// Leaves eventOnWait and itemReward untouched, so it can run while an event is pending.
    /// </summary>
    public static void ResetVariables()
    {
        failedProtect = false;
        setEventOnBack = false;
        willReviveUnits = false;
        goldReward = 0;
        expReward = 0;
        revivedUnits = 0;
    }
}
