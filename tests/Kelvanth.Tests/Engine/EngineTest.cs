
namespace Kelvanth.Tests.Engine;

/// <summary>Every engine test starts from an empty scene, stopped clocks and no routines.</summary>
[Collection(SceneCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineLoop.ResetAll();
        LifeLog.Sink.Clear();
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A behaviour that writes its life-cycle calls, as "object.Call", into a shared log.</summary>
public sealed class LifeLog : Behaviour
{
    // Static because Awake runs inside AddComponent, before a test could hand over a list.
    public static readonly List<string> Sink = new();

    private void Write(string what) => Sink.Add(gameObject.name + "." + what);

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() => Write("Update");
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDestroy() => Write("OnDestroy");
}

/// <summary>Hosts routines and nothing else.</summary>
public sealed class RoutineHost : Behaviour { }
