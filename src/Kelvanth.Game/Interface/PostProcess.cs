namespace Kelvanth.Game.Interface;

/// <summary>The screen filter on the camera: publishes its material so the hub can grey or black out the picture.</summary>
public sealed class PostProcess : Behaviour
{
    public Material? screenMat;

    protected override void Awake() => Publish();

    public void Publish()
    {
        if (screenMat == null) return;
        Root.screenMaterial = screenMat;
        ScreenFilter.material = screenMat;
    }
}
