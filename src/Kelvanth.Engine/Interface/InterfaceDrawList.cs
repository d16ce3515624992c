namespace Kelvanth.Engine.Interface;

public enum DrawCommandKind : byte
{
    /// <summary>A solid rectangle of the colour; no texture.</summary>
    Rect = 0,
    /// <summary>A sprite (or its filled crop) stretched over the destination.</summary>
    Sprite = 1,
    /// <summary>One of the nine pieces of a sliced sprite.</summary>
    SlicePiece = 2,
    /// <summary>A character from a font atlas.</summary>
    Glyph = 3,
}

/// <summary>One textured (or solid) quad: source in texture pixels, destination in interface pixels, both y-down.</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    public Texture2D? texture;
    public Rect source;
    public Rect dest;
    public Color color;
}

/// <summary>
/// The interface as a flat list of quads in drawing order: active canvases from the lowest sort order up, each tree
/// parents before children. The list is rebuilt by <see cref="Build"/> into the same storage, so once it has grown to
/// the interface's size building it allocates nothing.
/// </summary>
public sealed class InterfaceDrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private int count;

    public int Count => count;
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, count);

    public void Clear() => count = 0;

    /// <summary>Replaces the list with what every active canvas shows now.</summary>
    public void Build()
    {
        count = 0;
        var canvases = Canvas.SortedRoots();
        for (int i = 0; i < canvases.Count; i++) Append(canvases[i]);
    }

    /// <summary>Adds one root canvas's widgets to the end of the list.</summary>
    public void Append(Canvas canvas)
    {
        var v = new Emitter(this);
        WidgetTree.Walk(canvas, ref v);
    }

    private struct Emitter : IWidgetVisitor
    {
        private readonly InterfaceDrawList list;
        public Emitter(InterfaceDrawList list) => this.list = list;

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map) => graphic.Emit(list, placement, map);
    }

    internal void AddRect(Rect dest, Color color)
    {
        ref var c = ref Next();
        c.kind = DrawCommandKind.Rect;
        c.texture = null;
        c.source = default;
        c.dest = dest;
        c.color = color;
    }

    internal void AddQuad(DrawCommandKind kind, Texture2D texture, Rect source, Rect dest, Color color)
    {
        ref var c = ref Next();
        c.kind = kind;
        c.texture = texture;
        c.source = source;
        c.dest = dest;
        c.color = color;
    }

    private ref DrawCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[count++];
    }
}
