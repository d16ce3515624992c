
namespace Kelvanth.Tests.Support;

/// <summary>
/// The run of the scene a test has built, found through the scene's hub as a host would hold it: a test that builds
/// another scene gets that one's run.
/// </summary>
public static class SceneRun
{
    /// <summary>The hub of the scene built last (a test's own loose hub when it built none).</summary>
    public static Root Root
    {
        get
        {
            var roots = Scene.Current.RootObjects;
            for (int i = roots.Count - 1; i >= 0; i--)
                if (roots[i].GetComponent<Root>() is { game: not null } built) return built;
            throw new InvalidOperationException("no scene has been built: build it before reading its run");
        }
    }

    public static RunState Current => Root.game.run;
}
