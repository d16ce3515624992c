namespace Kelvanth.Game.Interface;

/// <summary>The screen filter on the camera: publishes its material so the hub can grey or black out the picture.</summary>
public sealed class PostProcess : Behaviour
{
    public Material? screenMat;

    public void Publish(GameServices services)
    {
        if (screenMat == null) return;
        services.screenMaterial = screenMat;
        ScreenFilter.material = screenMat;
    }
}
