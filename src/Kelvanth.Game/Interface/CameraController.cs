using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Applies the saved zoom to the world camera and plays the short zoom pulse of impacts. Zoom levels are kept
/// in zoom units (6 normal, 7 far); the camera's size is the level times <see cref="ViewSizePerZoom"/>.
/// </summary>
public sealed class CameraController : GameBehaviour
{
    public const float NormalZoom = 6f;
    public const float FarZoom = 7f;
    /// <summary>How much a pulse widens the view per unit of strength, in zoom units.</summary>
    public const float ShakePerStrength = 0.15f;

    /// <summary>
    /// Camera size per zoom unit, chosen so that the normal zoom draws one art pixel per pixel of the
    /// 360-line picture: pixel art stays crisp at the default setting.
    /// </summary>
    public const float ViewSizePerZoom = 360f / (2f * IsoProjection.UnitHeightPx) / NormalZoom;

    /// <summary>Centre of the normal view, over the middle of the island grid.</summary>
    public static readonly Vector3 NormalPosition = new(0f, 1f, 0f);

    /// <summary>The far view is raised by its extra half height, so its bottom edge stays where the normal one is.</summary>
    public static readonly Vector3 FarPosition = NormalPosition + new Vector3(0f, (FarZoom - NormalZoom) * ViewSizePerZoom, 0f);

    public Camera? gameCamera;
    public Routine? shakeRoutine;
    /// <summary>Zoom units of the current setting; 0 until the first <see cref="SetZoom"/>.</summary>
    public float zoomLevel;

    protected override void Awake()
    {
        // The scene keeps the camera on its own object; the main camera is the one we drive.
        gameCamera = GetComponent<Camera>() ?? Camera.main;
    }

    /// <summary>Camera size for a zoom level.</summary>
    public static float ViewSize(float level) => level * ViewSizePerZoom;

    /// <summary>Applies the saved zoom: level and camera position at once, the size unless a pulse is running.</summary>
    public void SetZoom()
    {
        bool far = record.gameZoom != 0f;
        zoomLevel = far ? FarZoom : NormalZoom;
        var cam = gameCamera;
        if (cam == null) return;
        cam.transform.position = far ? FarPosition : NormalPosition;
        // A running pulse reads the level every step and ends on it.
        if (shakeRoutine == null) cam.orthographicSize = ViewSize(zoomLevel);
    }

    /// <summary>Restarts the zoom pulse with the given strength.</summary>
    public void ShakeCamera(int strength)
    {
        if (shakeRoutine != null) Routines.Stop(shakeRoutine);
        // Timers shake every second of a countdown: steps and handle are reused, nothing is allocated.
        shakeSteps ??= new ShakeSteps(this);
        shakeSteps.Restart(strength);
        shakeRoutine = StartRoutine(shakeSteps, shakeRoutine ?? lastShake);
        lastShake = shakeRoutine;
    }

    // One frame of the pulse at progress t; false once it has ended on the zoom level.
    private bool ShakeStep(int strength, ref float t)
    {
        var cam = gameCamera;
        if (t > 1f)
        {
            if (cam != null) cam.orthographicSize = ViewSize(zoomLevel);
            shakeRoutine = null;
            return false;
        }
        float c = Mathx.Clamp01(GameHelpers.EvaluateCurve(content, t, CurveKind.AttackCurve));
        float level = zoomLevel + (zoomLevel + strength * ShakePerStrength - zoomLevel) * c;
        if (cam != null) cam.orthographicSize = ViewSize(level);
        t += Time.unscaledDeltaTime * 1.5f;
        return true;
    }

    private ShakeSteps? shakeSteps;
    private Routine? lastShake;

    private sealed class ShakeSteps : IEnumerator
    {
        private readonly CameraController owner;
        private int strength;
        private float t;

        public object? Current => null;

        public void Restart(int newStrength)
        {
            strength = newStrength;
            t = 0f;
        }

        public ShakeSteps(CameraController owner) => this.owner = owner;

        public bool MoveNext() => owner.ShakeStep(strength, ref t);

        public void Reset() => t = 0f;
    }
}
