/*
 * Measures how long DirtyRegions takes to compare one frame's quads with the next frame's. Setup
 * plays a seeded battle, turns each stepped frame into an array of quads through Record, and
 * prints how often and how much of the picture would be redrawn. The benchmark then only reads
 * those stored arrays, so no battle or sprite work falls into its time. One DirtyRegions instance
 * serves both, and its results must be read before the next Compute call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Kelvanth.Bench;

/// <summary>
/// The world picture's per-frame comparison of quad lists on consecutive frames of a running battle (about 20
/// units on a jungle island): what the window pays on the main thread to redraw only the changed part. The quads
/// are laid out as the window records them (texture, source, destination, colour: 56 bytes).
/// </summary>
[MemoryDiagnoser]
public class DirtyRegionsBench
{
    private struct WindowQuad : IPictureQuad
    {
        public int textureId, textureW, textureH, mipmaps, format;
        public float sx, sy, sw, sh;
        public float dx, dy, dw, dh;
        public uint color;

        public readonly float DestX => dx;
        public readonly float DestY => dy;
        public readonly float DestWidth => dw;
        public readonly float DestHeight => dh;
    }

    /// <summary>
    /// 120 recorded frames give 119 consecutive pairs; the benchmark divides its time by Frames -
    /// 1, so that figure and its loop must change together.
    /// </summary>
    public const int Frames = 120;

    private WindowQuad[][] frames = [];
    private readonly DirtyRegions dirty = new(640, 360);

    [GlobalSetup]
    public void Setup()
    {
        string store = Path.Combine(Path.GetTempPath(), "kelvanth-bench-dirty-" + Environment.ProcessId);
        var content = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary(), PlaceholderArt.Make);
        var crew = new CrewMember[7];
        var kinds = new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler };
        for (int i = 0; i < crew.Length; i++) crew[i] = new CrewMember(kinds[i % kinds.Length], 9);
        var driver = BattleDriver.Start(new BattleSetup { seed = 100, map = MapKind.Jungle, encounterIndex = 9, crew = crew, maxFrames = int.MaxValue },
            content, store);
        driver.root.game.database.databaseStruct.audioVolume = 0f;
        driver.Step(60);
        var collector = new SpriteCollector();
        frames = new WindowQuad[Frames][];
        int total = 0;
        // Exactly one step lies between two recordings, so neighbouring arrays differ by a single
        // frame of play.
        for (int f = 0; f < Frames; f++)
        {
            driver.Step();
            frames[f] = Record(collector);
            total += frames[f].Length;
        }
        int partial = 0;
        long area = 0;
        // Starts at 1 because frame 0 has no predecessor. Area is added only when Compute returns
        // true, so the printed percentage averages over the partly redrawn frames, not over all
        // 119.
        for (int f = 1; f < Frames; f++)
            if (dirty.Compute<WindowQuad>(frames[f - 1], frames[f]))
            {
                partial++;
                area += dirty.RegionArea;
            }
        Console.WriteLine($"// {total / Frames} quads a frame; {partial} of {Frames - 1} frames redrawn in part, " +
                          $"{100.0 * area / Math.Max(1, partial) / (640 * 360):F1} % of the picture on average");
    }

    /// <summary>The window's projection of the scene's sprites into 640 × 360 picture pixels, whole-pixel positions.</summary>
    private static WindowQuad[] Record(SpriteCollector collector)
    {
        var cam = Camera.main!;
        // Twice the orthographic size is the visible height in world units; zoom scales that
        // height to 360 pixels. The 0.01 floor keeps a zero camera size from dividing by zero.
        float zoom = 360f / (2f * MathF.Max(cam.orthographicSize, 0.01f) * IsoProjection.UnitHeightPx);
        var camPx = IsoProjection.Project(cam.transform.position);
        collector.Collect(Scene.Current);
        var items = collector.Items;
        var quads = new List<WindowQuad>(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].renderer;
            var s = r.sprite;
            if (s == null) continue;
            var scale = r.transform.lossyScale;
            float w = s.width * MathF.Abs(scale.X) * zoom, h = s.height * MathF.Abs(scale.Y) * zoom;
            if (w <= 0f || h <= 0f) continue;
            Vector2 at = IsoProjection.Project(items[i].world);
            // The destination is the offset from the camera, scaled, moved to the picture's centre
            // at (320, 180) and pulled back by the pivot. A 32-pixel-wide sprite at the camera's
            // point with pivot 0.5 gets dx = 320 - 16 = 304. A flipped sprite is marked by a
            // negative source width.
            quads.Add(new WindowQuad
            {
                textureId = 3, textureW = 2048, textureH = 2048, mipmaps = 1, format = 7,
                sx = s.x + s.texture.Id % 64 * 32, sy = s.y, sw = r.flipX ? -s.width : s.width, sh = s.height,
                dx = MathF.Round((at.X - camPx.X) * zoom + 320f - s.pivot.X * w),
                dy = MathF.Round((at.Y - camPx.Y) * zoom + 180f - s.pivot.Y * h),
                dw = w, dh = h,
                color = (uint)(r.color.a * 255f) << 24 | (uint)(r.color.r * 255f),
            });
        }
        return quads.ToArray();
    }

    /// <summary>All consecutive pairs of the recorded frames, one comparison each.</summary>
    [Benchmark(OperationsPerInvoke = Frames - 1)]
    public int CompareConsecutiveFrames()
    {
        // The returned sum depends on each comparison, so the compiler cannot drop the calls as
        // unused work.
        int regions = 0;
        for (int f = 1; f < Frames; f++)
        {
            dirty.Compute<WindowQuad>(frames[f - 1], frames[f]);
            regions += dirty.Regions.Length;
        }
        return regions;
    }
}
