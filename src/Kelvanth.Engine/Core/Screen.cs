namespace Kelvanth.Engine.Core;

/// <summary>
/// The display's power rule as the game sets it. A host that can keep the display from blanking registers
/// how it applies the rule; without one the setting is only remembered.
/// </summary>
public static class Screen
{
    private static bool awake;
    private static Action<bool>? apply;

    /// <summary>True: no screen saver or display sleep while the game runs.</summary>
    public static bool keepAwake
    {
        get => awake;
        set
        {
            if (awake == value) return;
            awake = value;
            apply?.Invoke(value);
        }
    }

    /// <summary>The host's platform call; it is applied at once to the current setting.</summary>
    public static void SetKeepAwakeHandler(Action<bool>? handler)
    {
        apply = handler;
        handler?.Invoke(awake);
    }

    public static void Reset()
    {
        awake = false;
        apply = null;
    }
}
