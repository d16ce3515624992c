using System.Numerics;
using Kelvanth.Engine;
using Kelvanth.Game;

namespace Kelvanth.Tests.Content;

[Collection("Scene")]
public class IslandTemplateTests
{
    [Fact]
    public void CellsStackBottomUpAndUnheightedElementsStandOnTheOneBelow()
    {
        var problems = new List<string>();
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
        var layout = set.islandLayouts[template];

        var root = template.Instantiate();
        try
        {
            Assert.Null(root.GetComponent<IsoTile>());
            var objects = new List<GameObject>();
            root.transform.Walk(objects);
            objects.Remove(root);
            Assert.Equal(layout.objects.Count, objects.Count);

            var cells = new HashSet<(int, int)>();
            bool ally = false, enemy = false, mast = false, fence = false;
            foreach (var go in objects)
            {
                var tile = Assert.IsType<IsoTile>(go.GetComponent<IsoTile>());
                var renderer = Assert.IsType<SpriteRenderer>(go.GetComponent<SpriteRenderer>());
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
                int i = (int)MathF.Round(p.X) + 6, j = (int)MathF.Round(p.Z) + 6;
                Assert.InRange(i, 0, 12);
                Assert.InRange(j, 0, 12);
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
        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var boat = set.maps.Single(m => m.mapType == MapKind.Boat);
        Assert.NotSame(boat.mapPrefabs[0], boat.mapPrefabs[1]);
        Assert.Same(set.islandLayouts[boat.mapPrefabs[0]], set.islandLayouts[boat.mapPrefabs[1]]);

        var a = boat.mapPrefabs[0].Instantiate();
        var b = boat.mapPrefabs[0].Instantiate();
        try
        {
            Assert.NotSame(a, b);
            Assert.Equal(a.transform.childCount, b.transform.childCount);
        }
        finally
        {
            GameObject.Destroy(a);
            GameObject.Destroy(b);
        }
    }
}
