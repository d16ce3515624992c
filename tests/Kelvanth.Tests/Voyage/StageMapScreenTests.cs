using System.Numerics;

namespace Kelvanth.Tests.Voyage;

/// <summary>The stage-map screen on the real scene with the shipped content.</summary>
public class StageMapScreenTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);

    /// <summary>A started scene past the intro, unlocked, on the safe boat.</summary>
    private NavigateController Boot()
    {
        GameScene.Build(TestContent.Shipped());
        host.Step();
        database.databaseStruct.firstLogin = true;
        database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        var root = GameScene.Build(TestContent.Shipped());
        host.Step();
        Assert.True(host.StepUntil(() => !run.gameLocked, 120));
        return root.navigateController;
    }

    private float Saturation => services.screenMaterial!.GetFloat(ScreenFilter.Saturation);

    private void SetColumn(int x, MapKind kind, int spawn = 0)
    {
        var column = database.databaseStruct.mapGrid[x];
        for (int y = 0; y < 3; y++) column[y] = new StageCell(kind, spawn, 0, "Isle " + x + y);
    }

    private static string? SpriteOf(Button b) => (b.targetGraphic as Image)?.activeSprite?.name;

    [Theory]
    [InlineData(false, 4, 0, "Stage 5 > 6")]
    [InlineData(true, 4, 2, "Stage 3 > 4")]
    [InlineData(false, 0, 7, "Stage 1 > 2")]
    public void StageCounterCountsHellStagesInHell(bool onHell, int stageX, int hellIndex, string expected)
    {
        var nav = Boot();
        var r = database.databaseStruct;
        r.onHell = onHell;
        r.currentStageX = stageX;
        r.hellIndex = hellIndex;
        nav.Setup();
        Assert.Equal(expected, nav.stagesText!.text);
    }

    [Fact]
    public void OpeningFreezesTimeAndBackRestoresIt()
    {
        var nav = Boot();
        Assert.False(nav.isOpen);
        nav.Setup();
        Assert.True(nav.isOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, Saturation);
        Assert.False(services.camera!.enabled);
        host.Step(30); // frozen: stays put
        Assert.Equal(0f, Time.timeScale);

        var back = nav.mapCanvas!.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Back");
        back.onClick.Invoke();
        Assert.False(nav.isOpen);
        Assert.True(services.camera.enabled);
        host.Step(75); // the unfreeze runs over a second of real time
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, Saturation);
    }

    [Fact]
    public void ButtonsShowCurrentReachableAndFarPictures()
    {
        var nav = Boot();
        SetColumn(0, MapKind.Beach);
        SetColumn(1, MapKind.Forest);
        SetColumn(2, MapKind.Shop);
        SetColumn(3, MapKind.Mountain);
        nav.Setup();

        Assert.Equal("MapButton_Beach_1", SpriteOf(nav.mapButtons[0]));
        Assert.Equal(content.mapDict[MapKind.Beach].name, nav.mapTexts[0].text);
        Assert.False(nav.mapButtons[0].interactable);
        Assert.False(nav.mapSymbols[0].enabled);
        for (int i = 1; i <= 3; i++)
        {
            var b = nav.mapButtons[i];
            Assert.Equal((1, i - 1), nav.mapPositions[i]);
            Assert.True(b.interactable);
            Assert.Equal("MapButton_Forest_0", SpriteOf(b));
            Assert.Equal("MapButton_Forest_1", b.pressedSprite?.name);
            Assert.Equal("MapButton_Forest_2", b.disabledSprite?.name);
            Assert.Equal(content.mapDict[MapKind.Forest].name, nav.mapTexts[i].text);
        }
        for (int i = NavigateController.FirstFarButton; i < nav.mapPositions.Count; i++)
        {
            var (x, _) = nav.mapPositions[i];
            Assert.True(x >= 2);
            Assert.False(nav.mapButtons[i].interactable);
            Assert.Equal(x == 2 ? "MapButton_Shop_2" : "MapButton_Mountain_2", SpriteOf(nav.mapButtons[i]));
            // Far islands keep their name hidden.
            Assert.Equal("?", nav.mapTexts[i].text);
        }
    }

    [Theory]
    [InlineData(true, true, false, false, 2)] // boss before treasure
    [InlineData(false, true, true, true, 1)]  // key before treasure and timer
    [InlineData(false, false, true, true, 0)]
    [InlineData(false, false, false, true, 3)]
    [InlineData(false, false, false, false, -1)]
    public void ReachableIslandShowsItsFirstMark(bool boss, bool key, bool treasure, bool timer, int expected)
    {
        var nav = Boot();
        SetColumn(1, MapKind.Jungle, 0);
        var encounter = content.mapDict[MapKind.Jungle].mapSpawns[0];
        encounter.bossFight = boss;
        encounter.keyMap = key;
        encounter.treasureMap = treasure;
        encounter.timerMap = timer;
        nav.Setup();
        for (int i = 1; i <= 3; i++)
        {
            var symbol = nav.mapSymbols[i];
            Assert.Equal(expected >= 0, symbol.enabled);
            if (expected >= 0) Assert.Equal("UI_MapSymbol_" + expected, symbol.sprite?.name);
        }
    }

    [Fact]
    public void MarkOfAnEarlierOpeningIsClearedWhenTheIslandHasNone()
    {
        var nav = Boot();
        SetColumn(1, MapKind.Jungle, 0);
        var encounter = content.mapDict[MapKind.Jungle].mapSpawns[0];
        encounter.bossFight = true;
        nav.Setup();
        Assert.True(nav.mapSymbols[2].enabled);
        nav.HideMap();
        encounter.bossFight = encounter.keyMap = encounter.treasureMap = encounter.timerMap = false;
        nav.Setup();
        Assert.False(nav.mapSymbols[2].enabled);
    }

    [Fact]
    public void InHellEveryButtonShowsHellAndTheWindowIsNotRead()
    {
        var nav = Boot();
        SetColumn(0, MapKind.Shop);
        SetColumn(1, MapKind.Beach);
        var r = database.databaseStruct;
        r.onHell = true;
        r.hellIndex = 1;
        var hell = content.mapDict[MapKind.Hell];
        hell.mapSpawns[1].bossFight = true;
        nav.Setup();
        Assert.Equal("MapButton_Hell_1", SpriteOf(nav.mapButtons[0]));
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal("MapButton_Hell_0", SpriteOf(nav.mapButtons[i]));
            Assert.Equal(hell.name, nav.mapTexts[i].text);
            Assert.Equal("UI_MapSymbol_2", nav.mapSymbols[i].sprite?.name);
        }
        for (int i = NavigateController.FirstFarButton; i < nav.mapButtons.Count; i++)
            Assert.Equal("MapButton_Hell_2", SpriteOf(nav.mapButtons[i]));
    }

    [Theory]
    [InlineData(false, false, "UI_Ship_0")]
    [InlineData(false, true, "UI_Ship_1")]
    [InlineData(true, false, "UI_Ship_2")]
    [InlineData(true, true, "UI_Ship_2")]
    public void ShipMarkerFollowsTheBestShip(bool golden, bool silver, string expected)
    {
        var nav = Boot();
        database.passive.hasGoldenShip = golden;
        database.passive.hasSilverShip = silver;
        Assert.Equal(expected, nav.GetShipSprite()?.name);
        nav.Setup();
        Assert.Equal(expected, nav.shipImage!.sprite?.name);
        Assert.Same(nav.mapButtons[0].transform, nav.shipImage.transform.parent);
        Assert.Equal(new Vector2(2f, 7f), nav.shipImage.rectTransform.anchoredPosition);
    }

    [Theory]
    [InlineData(1, 2, 1, 1)]
    [InlineData(1, 0, 1, -1)]
    [InlineData(1, 1, 1, 0)]
    public void TappingAReachableIslandSailsThere(int cellX, int cellY, int moveX, int moveY)
    {
        var nav = Boot();
        var r = database.databaseStruct;
        r.passiveItems.Add(ItemKind.MapAndCompass);
        run.randomEvents.Clear(); // no voyage event on the way
        var chosen = r.mapGrid[cellX][cellY];
        int x0 = r.currentStageX, y0 = r.currentStageY;

        var canvas = SceneRun.Root.canvasController;
        canvas.sailBar.OnClickSail();
        Assert.True(nav.isOpen);

        int index = nav.mapPositions.IndexOf((cellX, cellY));
        // A real tap at the middle of the island's button.
        Vector2 at = nav.mapButtons[index].rectTransform.screenRect.center;
        Input.SetPointer(at, true, true);
        host.Step();
        Input.SetPointer(at, false);
        host.Step();
        Assert.False(nav.isOpen);
        Assert.True(canvas.sailBar.loadSailing);
        Assert.True(services.camera!.enabled);

        Assert.True(host.StepUntil(() => run.sailing, 60 * 15));
        Assert.Equal(x0 + moveX, r.currentStageX);
        Assert.Equal(y0 + moveY, r.currentStageY);
        Assert.Equal(chosen, database.CurrentCell);
    }

    [Fact]
    public void TapsOnTheShipsOwnAndFarIslandsDoNothing()
    {
        var nav = Boot();
        nav.Setup();
        foreach (int index in new[] { 0, NavigateController.FirstFarButton, nav.mapButtons.Count - 1 })
        {
            Vector2 at = nav.mapButtons[index].rectTransform.screenRect.center;
            Input.SetPointer(at, true, true);
            host.Step();
            Input.SetPointer(at, false);
            host.Step();
            Assert.True(nav.isOpen);
        }
        Assert.False(SceneRun.Root.canvasController.sailBar.loadSailing);
    }
}
