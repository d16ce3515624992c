namespace Kelvanth.Tests.Hub;

/// <summary>The background compile after the first frame must only compile: no game code runs, nothing changes.</summary>
public class CodeWarmupTests : GameTestBase
{
    [Fact]
    public void TheWarmupCompilesThePlayCodeAndRunsNone()
    {
        var hub = LooseRoot();
        var random = RandomSource.State;
        bool locked = hub.game.run.gameLocked;
        int objects = Scene.Current.RootObjects.Count;

        CodeWarmup.Start();
        CodeWarmup.Wait();

        Assert.False(CodeWarmup.Running);
        Assert.True(CodeWarmup.Prepared > 1000, $"only {CodeWarmup.Prepared} methods compiled");
        Assert.Equal(random, RandomSource.State);
        Assert.Equal(locked, hub.game.run.gameLocked);
        Assert.Equal(objects, Scene.Current.RootObjects.Count);
        // A second start in the same process does nothing.
        CodeWarmup.Start();
        Assert.False(CodeWarmup.Running);
    }
}
