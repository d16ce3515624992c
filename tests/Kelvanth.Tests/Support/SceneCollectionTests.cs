using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;

namespace Kelvanth.Tests.Support;

/// <summary>
/// Every test class that reaches the engine's one-per-process state runs in the Scene collection, and every class that
/// starts the desktop program runs in the Desktop program collection (which runs beside the Scene collection, so it
/// must not reach that state). A class is found out by what its code (its bases, closures and the test helpers it
/// calls, followed through) names: the engine's scene, loop, clock, input, routines, random source, audio, store and
/// widget input, the game's scene builders; or the desktop program's launcher.
/// </summary>
public class SceneCollectionTests
{
    private static readonly HashSet<Type> OnePerProcess =
    [
        typeof(Scene), typeof(GameObject), typeof(EngineLoop), typeof(HeadlessHost), typeof(Time), typeof(Input),
        typeof(Routines), typeof(RandomSource), typeof(AudioSystem), typeof(Store),
        typeof(WidgetInput), typeof(Canvas), typeof(Camera), typeof(GameScene), typeof(Root), typeof(BattleDriver),
        // Not KeyValueStore: one on a folder of the test's own shares nothing with another; Store is the process's.
    ];

    private static bool ReachesOnePerProcess(MemberInfo member, Type type) => OnePerProcess.Contains(type);

    private static bool StartsTheDesktopProgram(MemberInfo member, Type type)
        => type == typeof(Desktop.DesktopProgram) && member.Name is nameof(Desktop.DesktopProgram.Run) or nameof(Desktop.DesktopProgram.Start);

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Assembly Tests = typeof(SceneCollectionTests).Assembly;

    [Fact]
    public void EveryClassThatUsesTheSceneRunsInTheSceneCollection()
    {
        var finder = new Finder(ReachesOnePerProcess);
        var missing = new List<string>();
        foreach (var t in Tests.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !HasTests(t)) continue;
            bool derived = Derives(t, typeof(GameTestBase)) || Derives(t, typeof(Kelvanth.Tests.Engine.EngineTest));
            string? why = derived ? "derives from a scene test base" : finder.Uses(t);
            if (why != null && CollectionOf(t) != SceneCollection.Name) missing.Add($"{t.FullName}: {why}");
        }
        Assert.True(missing.Count == 0, "not in the Scene collection:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryClassThatStartsTheDesktopProgramRunsInItsCollection()
    {
        // Elsewhere its cases would run one after another, or in the Scene collection, which keeps the process.
        var finder = new Finder(StartsTheDesktopProgram);
        var missing = new List<string>();
        foreach (var t in Tests.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !HasTests(t)) continue;
            if (finder.Uses(t) is string why && CollectionOf(t) != DesktopCollection.Name) missing.Add($"{t.FullName}: {why}");
        }
        Assert.True(missing.Count == 0, "not in the Desktop program collection:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void TheFinderSeesTheSceneThroughHelpersAndClosures()
    {
        var scene = new Finder(ReachesOnePerProcess);
        Assert.Null(scene.Uses(typeof(Engine.SkylinePackerTests)));
        Assert.NotNull(scene.Uses(typeof(KeyValueStoreTestsProbe)));
        Assert.NotNull(scene.Uses(typeof(ThroughAHelperProbe)));
        Assert.Equal(SceneCollection.Name, CollectionOf(typeof(Hub.RestartTests)));
        // The running game's helper starts it from a closure's method.
        Assert.NotNull(new Finder(StartsTheDesktopProgram).Uses(typeof(Desktop.QuitAndLockTests)));
        Assert.Null(new Finder(StartsTheDesktopProgram).Uses(typeof(Desktop.X11ButtonEventsTests)));
    }

    // Made to be found: a closure that steps the engine, and a call into a test helper that opens the store.
    private sealed class KeyValueStoreTestsProbe
    {
        public static Action Later() => () => EngineLoop.ResetAll();
    }

    private sealed class ThroughAHelperProbe
    {
        public static void Run(string dir) => OpenStore(dir);
        private static void OpenStore(string dir) => Store.Open(dir);
    }

    private static bool HasTests(Type t)
        => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttribute<FactAttribute>() != null);

    private static bool Derives(Type t, Type baseType)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b == baseType) return true;
        return false;
    }

    /// <summary>The collection xunit puts the class in: its own [Collection] or its nearest base's.</summary>
    private static string? CollectionOf(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            foreach (var a in b.GetCustomAttributesData())
                if (a.AttributeType == typeof(CollectionAttribute)) return (string?)a.ConstructorArguments[0].Value;
        return null;
    }

    private static IEnumerable<MethodBase> MethodsOf(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(all)) yield return m;
        foreach (var c in t.GetConstructors(all)) yield return c;
        if (t.TypeInitializer is ConstructorInfo cctor) yield return cctor;
        // Lambdas, local functions' closures, iterators and async bodies are nested types.
        foreach (var n in t.GetNestedTypes(all))
            if (n.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                foreach (var m in MethodsOf(n)) yield return m;
    }

    /// <summary>Finds what in a class's code (or the test helpers it calls) names a member <paramref name="target"/> picks.</summary>
    private sealed class Finder(Func<MemberInfo, Type, bool> target)
    {
        private readonly Dictionary<MethodBase, string?> reasons = [];

        /// <summary>Why the class (its bases within this assembly included) reaches a target; null for nothing.</summary>
        public string? Uses(Type t)
        {
            for (var b = t; b != null && b.Assembly == Tests; b = b.BaseType)
                foreach (var m in MethodsOf(b))
                    if (Reason(m) is string why) return why;
            return null;
        }

        private string? Reason(MethodBase method)
        {
            if (reasons.TryGetValue(method, out var known)) return known;
            reasons[method] = null; // a call cycle finds nothing new
            string? why = null;
            var il = method.GetMethodBody()?.GetILAsByteArray();
            if (il != null)
                foreach (var member in MembersNamed(method, il))
                {
                    var type = member as Type ?? member.DeclaringType;
                    if (type == null) continue;
                    if (target(member, type)) { why = $"{method.Name} uses {type.Name}.{member.Name}"; break; }
                    if (member is MethodBase callee && callee.Module.Assembly == Tests && callee != method
                        && callee.DeclaringType?.Assembly == Tests && Reason(callee) is string inner)
                    {
                        why = $"{method.Name} → {inner}";
                        break;
                    }
                    if (member is ConstructorInfo && type.Assembly == Tests && Uses(type) is string made)
                    {
                        why = $"{method.Name} makes {type.Name}: {made}";
                        break;
                    }
                }
            reasons[method] = why;
            return why;
        }
    }

    private static IEnumerable<MemberInfo> MembersNamed(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            // typeof(X) (ldtoken) only names a type.
            if (op != OpCodes.Ldtoken && op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member != null) yield return member;
            }
            i += size;
        }
    }
}
