
namespace Kelvanth.Tests.Support;

/// <summary>
/// The run of the scene a test has built, found through the scene's hub as a host would hold it. Looked up once per
/// scene: a test that builds another scene gets that one's run.
/// </summary>
public static class SceneRun
{
    private static Scene? scene;
    private static Root? root;

    public static Root Root
    {
        get
        {
            if (root == null || !ReferenceEquals(scene, Scene.Current))
            {
                root = Scene.Current.FindObjectOfType<Root>(includeInactive: true)
                       ?? throw new InvalidOperationException("no scene has been built: build it before reading its run");
                scene = Scene.Current;
            }
            return root;
        }
    }

    public static RunState Current => Root.game.run;
}
