/*
 * Start collects the tiles once, then Update moves them by one unit per second, starting downward
 * because rising begins false, and flips the direction in the frame after timer has reached one
 * second.
 */
namespace Kelvanth.Game.Interface;

/// <summary>Moves its tile children down and up, a second each way.</summary>
public sealed class Loader : Behaviour
{
    public readonly List<IsoTile> tiles = new();
    public bool rising;
    public float timer;

    protected override void Start() => gameObject.GetComponentsInChildren(tiles);

    protected override void Update()
    {
        if (timer < 1f) timer += Time.deltaTime;
        else
        {
            rising = !rising;
            timer = 0f;
        }
        var step = System.Numerics.Vector3.UnitY * (rising ? Time.deltaTime : -Time.deltaTime);
        for (int i = 0; i < tiles.Count; i++) tiles[i].Translate(step);
    }
}
