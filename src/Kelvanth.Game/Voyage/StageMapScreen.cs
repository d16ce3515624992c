using System.Numerics;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// Lays out the stage-map screen on its own canvas: a sea chart with one island badge per shown window cell,
/// the routes from the ship's island to the three it can reach, the encounter marks and a way back.
/// </summary>
public static class StageMapScreen
{
    /// <summary>Above the heads-up canvas, below nothing.</summary>
    public const int SortingOrder = 40;
    public const string BackText = "Back";

    // Chart layout in canvas pixels (640 × 360 reference, y up, from the middle).
    private static readonly float[] ColumnX = [-210f, -70f, 70f, 210f];
    private static readonly float[] RowY = [64f, -6f, -76f];
    private const float BadgeSize = 48f;
    // Every widget of the chart hangs from its parent's middle by its own middle.
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static readonly Color Ink = Hex(0x2a2130);
    private static readonly Color Faded = Hex(0x8c8270);
    private static readonly Color Route = Hex(0x7a4a2c);
    private static readonly Color Lattice = Hex(0xd8ceb4);
    private static readonly Color Deep = Hex(0x10203e);

    /// <summary>The cell of each island button: the ship's own, the three reachable, then columns 2 and 3.</summary>
    public static readonly (int x, int y)[] Cells =
        [(0, 1), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2), (3, 0), (3, 1), (3, 2)];

    public static Canvas Build(NavigateController nav, CanvasController? canvasController)
    {
        var canvasObj = new GameObject("StageMapCanvas", nav.transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = canvasObj.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Canvas.DefaultScreenSize;
        scaler.matchWidthOrHeight = 0.5f;

        // The world camera is off while the chart is up, so the backdrop is opaque and takes every tap.
        var backdrop = WidgetKit.Widget("Backdrop", canvas, Middle, Middle, Middle, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        backdrop.rectTransform.Stretch();
        backdrop.color = Deep;

        var chart = WidgetKit.Widget("Chart", backdrop, Middle, Middle, Middle, new Vector2(0f, -4f), new Vector2(588f, 324f)).gameObject.AddComponent<Image>();
        chart.sprite = GameSprites.SpriteNamed("UI_Window");
        chart.type = ImageType.Sliced;
        chart.border = new SpriteBorder(8, 8, 8, 8);

        var title = Text("Stages", chart, new Vector2(0f, 126f), new Vector2(300f, 16f), "", Ink);
        title.fontScale = 2;
        nav.stagesText = title;

        DrawLattice(chart);

        nav.mapPositions.Clear();
        nav.mapButtons.Clear();
        nav.mapTexts.Clear();
        nav.mapSymbols.Clear();
        for (int i = 0; i < Cells.Length; i++)
        {
            var (x, y) = Cells[i];
            var pos = new Vector2(ColumnX[x], RowY[y]);
            var badge = WidgetKit.Widget("Island " + i, chart, Middle, Middle, Middle, pos, new Vector2(BadgeSize, BadgeSize)).gameObject.AddComponent<Image>();
            var button = badge.gameObject.AddComponent<Button>();
            bool reachable = i >= 1 && i < NavigateController.FirstFarButton;
            if (reachable)
            {
                int index = i;
                button.onClick.AddListener(() => nav.TravelTo(index));
            }
            else
            {
                // The ship's island and the far ones only show where they lie.
                button.transition = SelectionTransition.None;
                button.interactable = false;
            }

            var label = Text("Name " + i, chart, pos + new Vector2(0f, -33f), new Vector2(132f, 9f), reachable || i == 0 ? "" : "?",
                reachable || i == 0 ? Ink : Faded);

            var symbol = WidgetKit.Widget("Mark " + i, badge, Middle, Middle, Middle, new Vector2(17f, 17f), new Vector2(24f, 24f)).gameObject.AddComponent<Image>();
            symbol.raycastTarget = false;
            symbol.enabled = false;

            nav.mapPositions.Add((x, y));
            nav.mapButtons.Add(button);
            nav.mapTexts.Add(label);
            nav.mapSymbols.Add(symbol);
        }

        nav.shipSprites.Clear();
        for (int n = 0; n < 3; n++) nav.shipSprites.Add(GameSprites.SpriteNamed("UI_Ship_" + n));
        nav.mapSprites.Clear();
        for (int n = 0; n < 4; n++) nav.mapSprites.Add(GameSprites.SpriteNamed("UI_MapSymbol_" + n));

        var ship = WidgetKit.Widget("Ship", nav.mapButtons[0], Middle, Middle, Middle, new Vector2(2f, 7f), new Vector2(48f, 36f)).gameObject.AddComponent<Image>();
        // Pivot below the picture: the hull rests on the badge rim instead of hiding the island.
        ship.rectTransform.pivot = new Vector2(0.5f, -0.38f);
        ship.raycastTarget = false;
        nav.shipImage = ship;

        var backImage = WidgetKit.Widget("Back", chart, Middle, Middle, Middle, new Vector2(0f, -134f), new Vector2(48f, 16f)).gameObject.AddComponent<Image>();
        backImage.rectTransform.localScale = new Vector3(2f, 2f, 1f);
        backImage.sprite = GameSprites.SpriteNamed("UI_Button_0");
        backImage.type = ImageType.Sliced;
        backImage.border = new SpriteBorder(4, 4, 4, 4);
        var back = backImage.gameObject.AddComponent<Button>();
        back.transition = SelectionTransition.SpriteSwap;
        back.pressedSprite = GameSprites.SpriteNamed("UI_Button_1");
        back.onClick.AddListener(nav.HideMap);
        var backLabel = Text("Back label", backImage, new Vector2(0f, 1f), new Vector2(46f, 8f), BackText, new Color(0.96f, 0.94f, 0.88f, 1f));
        backLabel.rectTransform.anchorMin = backLabel.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);

        nav.canvasController = canvasController;
        nav.mapCanvas = canvas;
        canvas.enabled = false;
        // The chart covers the world: a click on it is no click on the sea behind (the zoom toggle).
        canvasController?.RegisterRaycaster(canvas);
        return canvas;
    }

    /// <summary>Dotted sea lanes: faint between every pair of neighbouring cells, bold from the ship's island.</summary>
    private static void DrawLattice(Image chart)
    {
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 0 && y != 1) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if (ny < 0 || ny > 2) continue;
                    bool fromShip = x == 0;
                    Dots(chart, new Vector2(ColumnX[x], RowY[y]), new Vector2(ColumnX[x + 1], RowY[ny]),
                        fromShip ? Route : Lattice, fromShip ? 3f : 2f);
                }
            }
        }
    }

    private static void Dots(Image parent, Vector2 from, Vector2 to, Color color, float size)
    {
        Vector2 d = to - from;
        float length = d.Length();
        Vector2 step = d / length;
        // Stop short of the badges so the lanes meet their rims.
        const float margin = 30f, spacing = 9f;
        for (float t = margin; t <= length - margin; t += spacing)
        {
            Vector2 p = from + step * t;
            var dot = WidgetKit.Widget("Lane", parent, Middle, Middle, Middle, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), new Vector2(size, size))
                .gameObject.AddComponent<Image>();
            dot.color = color;
            dot.raycastTarget = false;
        }
    }

    private static Label Text(string name, Component parent, Vector2 pos, Vector2 size, string text, Color color)
    {
        var label = WidgetKit.Widget(name, parent, Middle, Middle, Middle, pos, size).gameObject.AddComponent<Label>();
        label.text = text;
        label.alignment = TextAlignment.MiddleCenter;
        label.wrap = false;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    private static Color Hex(int rgb)
        => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
}
