using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kelvanth.Game.Hub;

/// <summary>
/// Compiles the game's and the engine's play code on a background thread after the first frame, so the first
/// fight does not stop for the compiler method by method on the frame loop. Runs no game code: methods are
/// only compiled. Picture and sound generation and the tools are left out; they run before or outside play.
/// </summary>
public static class CodeWarmup
{
    private static Thread? thread;

    /// <summary>Methods compiled by the last warm-up, once it has finished.</summary>
    public static int Prepared { get; private set; }

    public static bool Running => thread is { IsAlive: true };

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (thread != null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Waits for the warm-up to finish (measurements).</summary>
    public static void Wait() => thread?.Join();

    private static readonly string[] SkippedNamespaces = { "Kelvanth.Game.Art", "Kelvanth.Game.Tools", "Kelvanth.Engine.Generation" };

    private static void Run()
    {
        int count = 0;
        foreach (var assembly in new[] { typeof(CodeWarmup).Assembly, typeof(EngineLoop).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || Skipped(type)) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all)) count += Prepare(method);
                foreach (var ctor in type.GetConstructors(all)) count += Prepare(ctor);
            }
        }
        Prepared = count;
    }

    private static bool Skipped(Type type)
    {
        var ns = type.Namespace ?? "";
        foreach (var s in SkippedNamespaces)
            if (ns.StartsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            return 0;
        }
    }
}
