namespace Kelvanth.Game.Content;

/// <summary>
/// The events items and running away try, each only after EventIsPossible said yes. The lists are shuffled in
/// place where they are used, so each user takes its own copy (<c>ToArray()</c>) in this order.
/// </summary>
public static class ItemEvents
{
    private static readonly EventKind[] medic = { EventKind.JorvaltHeal, EventKind.MorrigelHeal };
    private static readonly EventKind[] vocation = { EventKind.NaturalMedic, EventKind.NaturalGunner, EventKind.NaturalFighter };
    private static readonly EventKind[] training =
        { EventKind.OsgrimTrain, EventKind.LirelleTrain, EventKind.NaturalPowderMonkey, EventKind.NaturalBomber, EventKind.NaturalBoatswain };
    private static readonly EventKind[] runAway = { EventKind.RunAwayLoseCrew, EventKind.RunAwayLoseMoney, EventKind.RunAwayTakeDamage };

    /// <summary>The medic case's heals.</summary>
    public static ReadOnlySpan<EventKind> Medic => medic;
    /// <summary>A crew member finding a calling.</summary>
    public static ReadOnlySpan<EventKind> Vocation => vocation;
    /// <summary>The training gear's lessons.</summary>
    public static ReadOnlySpan<EventKind> Training => training;
    /// <summary>The punishments for running from a fight.</summary>
    public static ReadOnlySpan<EventKind> RunAway => runAway;

    /// <summary>Whether <paramref name="kind"/> is one of the lists above.</summary>
    public static bool Contains(EventKind kind)
        => Array.IndexOf(runAway, kind) >= 0 || Array.IndexOf(medic, kind) >= 0
        || Array.IndexOf(vocation, kind) >= 0 || Array.IndexOf(training, kind) >= 0;
}
