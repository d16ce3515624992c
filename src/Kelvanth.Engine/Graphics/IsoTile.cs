using System.Numerics;

namespace Kelvanth.Engine.Graphics;

/// <summary>Marks a tile object of an island template and reports its place on the grid (x, height, z).</summary>
public sealed class IsoTile : Component
{
    /// <summary>Grid position: the object's local position (templates are laid out one world unit per cell).</summary>
    public Vector3 gridPosition => transform.localPosition;

    public void Translate(Vector3 worldDelta) => transform.position += worldDelta;
}

/// <summary>The screen filter's material: hosts draw the finished world picture through it.</summary>
public static class ScreenFilter
{
    public const string Saturation = "_ColorHSV_Saturation_1";
    public const string Brightness = "_ColorHSV_Brightness_1";

    public static Material? material { get; set; }

    public static float CurrentSaturation => material == null || !material.HasFloat(Saturation) ? 1f : material.GetFloat(Saturation);
    public static float CurrentBrightness => material == null || !material.HasFloat(Brightness) ? 1f : material.GetFloat(Brightness);
}
