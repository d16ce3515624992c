/*
 * Checks island templates from their text form to the objects built from them.
 * IslandTemplates.Parse turns a header of letter codes and 13 rows of cells into a layout, adding
 * its complaints to a list passed in by the caller. Loaded maps hold templates whose Instantiate
 * builds a tree of GameObjects, and the set's islandLayouts leads from a template back to its
 * layout. The later tests walk such a tree as the island builder would, reading the kind from the
 * object name and the cell from the position. They destroy what they build in finally blocks.
 */
using System.Text.Json.Nodes;
using System.Numerics;

namespace Kelvanth.Tests.Content;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, so these do not
/// build and destroy objects while others in the collection run.
/// </summary>
[Collection(SceneCollection.Name)]
public class IslandTemplateTests
{
    [Fact]
    public void CellsStackBottomUpAndUnheightedElementsStandOnTheOneBelow()
    {
        var problems = new List<string>();
        // The lambda replaces three cells and keeps the default for the rest. In "d2g3T" the d
        // stands at 2, the g at 3, and T, having no number, takes the 3 below it. The Replace adds
        // the letters d and T to the header, as the default codes do not cover them.
        string text = ContentFixture.GrassIsland((x, z) => (x, z) switch
        {
            (0, 0) => "d2g3T",
            (1, 0) => "g2.5",
            (2, 0) => ".",
            _ => null,
        }).Replace("codes ", "codes d=CubeTiles_7 T=TallProps_3 ");

        var layout = IslandTemplates.Parse(text, "Test", "islands/Test.txt", problems);

        Assert.Empty(problems);
        var corner = layout.objects.Where(o => o.x == 0 && o.z == 0).ToList();
        Assert.Equal(new[] { "CubeTiles_7", "CubeTiles_8", "TallProps_3" }, corner.Select(o => o.sprite));
        Assert.Equal(new[] { 2f, 3f, 3f }, corner.Select(o => o.height));
        Assert.Equal(2.5f, Assert.Single(layout.objects, o => o.x == 1 && o.z == 0).height);
        // A lone dot is a valid empty cell: it yields no object and, at this stage, no problem.
        Assert.DoesNotContain(layout.objects, o => o.x == 2 && o.z == 0);
    }

    [Theory]
    [InlineData("g2 g2", "row 0 has 2 cells, 13 expected")]
    [InlineData("g2x g2 g2 g2 g2 g2 g2 g2 g2 g2 g2 g2 g2", "cell (0,0) 'g2x': unknown code 'x'")]
    [InlineData("g2..5 g2 g2 g2 g2 g2 g2 g2 g2 g2 g2 g2 g2", "bad height '2..5'")]
    public void MalformedRowsAreReportedWithTheirLine(string firstRow, string expected)
    {
        string text = ContentFixture.GrassIsland();
        var lines = text.Split('\n').ToList();
        lines[1] = firstRow;
        var problems = new List<string>();

        IslandTemplates.Parse(string.Join("\n", lines), "Bad", "islands/Bad.txt", problems);

        Assert.Contains(problems, p => p.StartsWith("islands/Bad.txt: line 2:", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ExpandedShipDeckNamesMapBackThroughTheSpriteTables()
    {
        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var template = set.maps.Single(m => m.mapType == MapKind.Boat).mapPrefabs[0];
        // The template object itself is the key, so the layout has to be looked up with the
        // instance held by the map.
        var layout = set.islandLayouts[template];

        var root = template.Instantiate();
        try
        {
            Assert.Null(root.GetComponent<IsoTile>());
            var objects = new List<GameObject>();
            root.transform.Walk(objects);
            // The root is only the parent of the tiles and has no IsoTile. It is taken out so that
            // the count compares the built pieces with the layout's objects alone.
            objects.Remove(root);
            Assert.Equal(layout.objects.Count, objects.Count);

            var cells = new HashSet<(int, int)>();
            bool ally = false, enemy = false, mast = false, fence = false;
            foreach (var go in objects)
            {
                var tile = Assert.IsType<IsoTile>(go.GetComponent<IsoTile>());
                var renderer = Assert.IsType<SpriteRenderer>(go.GetComponent<SpriteRenderer>());
                // The object name has a prefix before the sprite name. CleanString must cut it
                // exactly, or the kind lookups below would give None.
                string sprite = Utils.CleanString(go.name);
                Assert.Equal(sprite, renderer.sprite!.name);

                var tileKind = GameHelpers.TileKindFromSprite(sprite);
                var propKind = GameHelpers.PropKindFromSprite(sprite);
                Assert.True(tileKind != TileKind.None || propKind != PropKind.None, go.name);
                ally |= propKind == PropKind.AllySpawnNode;
                enemy |= propKind == PropKind.EnemySpawnNode;
                mast |= propKind == PropKind.BoatMast1;
                fence |= tileKind == TileKind.BoatFence;

                // The island builder's cell: round(x) + 6, round(z) + 6.
                Vector3 p = tile.gridPosition;
                // The island is centred on the origin, so positions from -6 to 6 become indices 0
                // to 12.
                int i = (int)MathF.Round(p.X) + 6, j = (int)MathF.Round(p.Z) + 6;
                Assert.InRange(i, 0, 12);
                Assert.InRange(j, 0, 12);
                // Only tiles fill a cell and need a height above 0; props do not count. Tiles
                // stacked in one cell enter the set once, so a full 13 by 13 grid gives 169.
                if (tileKind != TileKind.None)
                {
                    Assert.True(p.Y > 0f, go.name);
                    cells.Add((i, j));
                }
            }
            Assert.Equal(169, cells.Count);
            Assert.True(ally && enemy && mast && fence);
        }
        finally
        {
            GameObject.Destroy(root);
        }
    }

    [Fact]
    public void EachUseOfALayoutIsItsOwnTemplateBuildingFreshObjects()
    {
        string dir = ContentFixture.CopyShipped();
        try
        {
            // The same layout is named twice on purpose, to tell what is shared from what is
            // separate.
            ContentFixture.EditJson(dir, "maps.json", a => ContentFixture.Record(a, "mapType", "Jungle")["mapPrefabs"] = new JsonArray("Jungle_0", "Jungle_0"));
            var set = ContentFixture.Load(dir);
            var jungle = set.maps.Single(m => m.mapType == MapKind.Jungle);
            Assert.NotSame(jungle.mapPrefabs[0], jungle.mapPrefabs[1]);
            // Both templates lead to one layout object, so a change made to it through one would
            // show through the other.
            Assert.Same(set.islandLayouts[jungle.mapPrefabs[0]], set.islandLayouts[jungle.mapPrefabs[1]]);

            var a = jungle.mapPrefabs[0].Instantiate();
            var b = jungle.mapPrefabs[0].Instantiate();
            try
            {
                // Two builds from one template give separate trees of the same size, so destroying
                // one leaves the other in place.
                Assert.NotSame(a, b);
                Assert.Equal(a.transform.childCount, b.transform.childCount);
            }
            finally
            {
                GameObject.Destroy(a);
                GameObject.Destroy(b);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Produces one case for each template of each map, read from the shipped content, so a new
    /// island is tested as soon as a map lists it.
    /// </summary>
    public static TheoryData<MapKind, int> ShippedTemplates()
    {
        var data = new TheoryData<MapKind, int>();
        foreach (var m in ContentFixture.Load(ContentFixture.ShippedDir).maps)
            for (int i = 0; i < m.mapPrefabs.Count; i++) data.Add(m.mapType, i);
        return data;
    }

    /// <summary>The island builder's walk over a template: every cell gets a node with a tile above 0.</summary>
    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void EveryShippedTemplateBuildsAFullGridWithMarkers(MapKind map, int index)
    {
        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var record = set.maps.Single(m => m.mapType == map);
        var root = record.mapPrefabs[index].Instantiate();
        try
        {
            var objects = new List<GameObject>();
            root.transform.Walk(objects);
            // Holds the highest tile height per cell, with null where no tile was found.
            var top = new float?[13, 13];
            bool ally = false, enemy = false;
            foreach (var go in objects)
            {
                if (go.GetComponent<IsoTile>() is not IsoTile tile) continue;
                string sprite = Utils.CleanString(go.name);
                var prop = GameHelpers.PropKindFromSprite(sprite);
                ally |= prop == PropKind.AllySpawnNode;
                enemy |= prop == PropKind.EnemySpawnNode;
                // Markers only show where units start, so they are noted and left out of the grid
                // checks.
                if (prop is PropKind.AllySpawnNode or PropKind.EnemySpawnNode) continue;
                Vector3 p = tile.gridPosition;
                int i = (int)MathF.Round(p.X) + 6, j = (int)MathF.Round(p.Z) + 6;
                Assert.InRange(i, 0, 12);
                Assert.InRange(j, 0, 12);
                if (GameHelpers.TileKindFromSprite(sprite) != TileKind.None) top[i, j] = Math.Max(top[i, j] ?? 0f, p.Y);
            }
            var missing = new List<string>();
            // A comparison with null is false, so the negated test catches cells with no tile as
            // well as cells whose highest tile is at 0. They are gathered first so that one
            // failure names them all.
            for (int i = 0; i < 13; i++)
                for (int j = 0; j < 13; j++)
                    if (!(top[i, j] > 0f)) missing.Add($"({i},{j})");
            Assert.True(missing.Count == 0, $"{map} {index}: cells without a tile above 0: {string.Join(" ", missing)}");
            Assert.True(ally, $"{map} {index}: no ally marker");
            // An enemy marker is required only if some encounter of the map brings units; an ally
            // marker is required regardless.
            bool spawns = record.mapSpawns.Any(s => s.spawnUnits.Count > 0);
            Assert.True(enemy || !spawns, $"{map} {index}: no enemy marker although the map spawns units");
        }
        finally
        {
            GameObject.Destroy(root);
        }
    }
}
