/*
 * Measures EngineLoop.Frame on a synthetic scene of spinning objects and waiting routines, without
 * any game content. Setup clears the engine's shared state, builds the scene and runs ten frames,
 * so first-time work is done before measuring. The routines loop forever and the spinners stay in
 * place, which keeps the load the same for each measured frame.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>One frame of the loop with a scene about the size of a busy battle: steady play must not allocate.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += 90f * Time.deltaTime;
        protected override void LateUpdate() => transform.localRotation = Mathx.Euler(0f, angle, 0f);
    }

    private sealed class Waiter : Behaviour { }

    [Params(200)]
    public int Behaviours;

    [Params(50)]
    public int WaitingRoutines;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetAll();
        RandomSource.Seed(1);
        var root = new GameObject("root");
        // Each fourth object hangs from root and the next three from root's newest child: b1 to b3
        // sit under b0, then b4 starts a new group. 200 objects make 50 groups of four.
        for (int i = 0; i < Behaviours; i++)
        {
            // Some depth, as ships carry crew and effects.
            var parent = i % 4 == 0 ? root.transform : root.transform.GetChild(root.transform.childCount - 1);
            var go = new GameObject("b" + i, parent);
            go.transform.localPosition = new(RandomSource.Range(-10f, 10f), 0f, RandomSource.Range(-10f, 10f));
            go.AddComponent<Spinner>();
        }
        var host = new GameObject("routines").AddComponent<Waiter>();
        // 50 routines split into 17 that wait a frame, 17 that wait between 0.26 and 0.74 seconds,
        // and 16 that wait for the frame's end. The differing times keep the timed ones from all
        // waking together.
        for (int i = 0; i < WaitingRoutines; i++)
            host.StartRoutine((i % 3) switch
            {
                0 => EveryFrame(),
                1 => EverySeconds(0.25f + i * 0.01f),
                _ => EveryEndOfFrame(),
            });
        // Warm: Start calls, first list growth.
        for (int i = 0; i < 10; i++) EngineLoop.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetAll();

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator EverySeconds(float seconds)
    {
        var wait = new WaitForSeconds(seconds); // reused: the wait starts when yielded
        while (true) yield return wait;
    }

    private static IEnumerator EveryEndOfFrame()
    {
        while (true) yield return WaitForEndOfFrame.Instance;
    }

    [Benchmark]
    public void Frame() => EngineLoop.Frame(1f / 60f);
}
