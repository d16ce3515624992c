using System.Globalization;
using System.Text;

namespace Kelvanth.Game.Tools;

/// <summary>
/// Development tool: writes the distinct opaque colours of a palette texture to the log as shader source lines,
/// ready to paste into a fixed-palette shader. Nothing in the game calls it.
/// </summary>
public sealed class ColorEditor : Behaviour
{
    public Texture2D? colorTexture;
    /// <summary>Colours already printed in the current run.</summary>
    public List<Color> colors = new();
    /// <summary>Where the message goes; the console by default.</summary>
    public Action<string> log = Console.WriteLine;

    public void PrintColors()
    {
        colors = new List<Color>();
        var text = new StringBuilder();
        var tex = colorTexture;
        if (tex != null)
        {
            var px = tex.pixels;
            // Column by column, each column from the texture's first row (the top) down.
            for (int x = 0; x < tex.width; x++)
            {
                for (int y = 0; y < tex.height; y++)
                {
                    int i = (y * tex.width + x) * 4;
                    var c = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
                    if (c.a != 1f || colors.Contains(c)) continue;
                    colors.Add(c);
                    text.Append("Turn(float3(")
                        .Append(Channel(c.r)).Append(", ")
                        .Append(Channel(c.g)).Append(", ")
                        .Append(Channel(c.b)).Append(") / 256);\n");
                }
            }
        }
        log(text.ToString());
    }

    private static string Channel(float v) => Mathx.RoundToInt(v * 255f).ToString(CultureInfo.InvariantCulture);
}
