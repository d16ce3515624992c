namespace Kelvanth.Game.Voyage;

/// <summary>
/// The stage-map screen: the ship's island, the three it can sail to and the ones further ahead. Picking a
/// reachable island closes the screen and starts the sailing bar towards it. The widgets are made by
/// <see cref="StageMapScreen.Build"/>; this component only fills them.
/// </summary>
public sealed class NavigateController : GameBehaviour
{
    public const string StagesFormat = "Stage {0} > {1}";
    /// <summary>Buttons below this index and from 1 on are the reachable islands (window column 1).</summary>
    public const int FirstFarButton = 4;

    public Label? stagesText;
    public List<Label> mapTexts = new();
    /// <summary>For each island button, the window cell (column, row) it shows.</summary>
    public List<(int x, int y)> mapPositions = new();
    public List<Button> mapButtons = new();
    /// <summary>0 plain, 1 silver ship, 2 golden ship.</summary>
    public List<Sprite> shipSprites = new();
    /// <summary>Encounter marks: 0 treasure, 1 key, 2 boss, 3 timer.</summary>
    public List<Sprite> mapSprites = new();
    public List<Image> mapSymbols = new();
    public Image? shipImage;
    public CanvasController? canvasController;
    public Canvas? mapCanvas;

    public bool isOpen => mapCanvas != null && mapCanvas.enabled;

    public void Tick() { }

    /// <summary>Opens the screen with time frozen and fills it from the stage window (or hell).</summary>
    public void Setup()
    {
        canvasController?.FreezeTime();
        if (services.camera != null) services.camera.enabled = false;
        services.SpawnAudio(SoundKind.Click);
        if (shipImage != null) shipImage.sprite = GetShipSprite();
        if (mapCanvas != null) mapCanvas.enabled = true;

        var record = database.databaseStruct;
        int stage = record.onHell ? record.hellIndex : record.currentStageX;
        // Built once per opening, never per frame.
        if (stagesText != null) stagesText.text = string.Format(StagesFormat, stage + 1, stage + 2);

        for (int i = 0; i < mapPositions.Count; i++)
        {
            MapKind kind;
            int spawn;
            if (record.onHell)
            {
                kind = MapKind.Hell;
                spawn = record.hellIndex;
            }
            else
            {
                var (x, y) = mapPositions[i];
                var cell = record.mapGrid[x][y];
                kind = cell.mapType;
                spawn = cell.spawnIndex;
            }
            content.mapDict.TryGetValue(kind, out var map);
            var image = mapButtons[i].targetGraphic as Image;

            if (i == 0)
            {
                mapSymbols[0].enabled = false;
                if (image != null) image.sprite = ButtonSprite(map, 1);
                mapTexts[0].text = map?.name ?? "";
            }
            else if (i < FirstFarButton)
            {
                var button = mapButtons[i];
                if (image != null) image.sprite = ButtonSprite(map, 0);
                button.transition = SelectionTransition.SpriteSwap;
                button.pressedSprite = ButtonSprite(map, 1);
                button.disabledSprite = ButtonSprite(map, 2);
                button.RefreshVisual();
                mapTexts[i].text = map?.name ?? "";
                var symbol = mapSymbols[i];
                symbol.enabled = false;
                var encounter = map != null && spawn >= 0 && spawn < map.mapSpawns.Count ? map.mapSpawns[spawn] : null;
                int mark = encounter == null ? -1
                    : encounter.bossFight ? 2
                    : encounter.keyMap ? 1
                    : encounter.treasureMap ? 0
                    : encounter.timerMap ? 3
                    : -1;
                if (mark >= 0 && mark < mapSprites.Count)
                {
                    symbol.sprite = mapSprites[mark];
                    symbol.enabled = true;
                }
            }
            else if (image != null) image.sprite = ButtonSprite(map, 2);
        }

        if (shipImage != null && mapButtons.Count > 0)
        {
            shipImage.transform.SetParent(mapButtons[0].transform, false);
            shipImage.rectTransform.anchoredPosition = new System.Numerics.Vector2(2f, 7f);
        }
    }

    /// <summary>Closes the screen and sails to the island of that button.</summary>
    public void TravelTo(int index)
    {
        HideMap();
        var (x, y) = mapPositions[index];
        // The step that makes the chosen cell the window's current cell (0, 1).
        var move = (x, y - 1);
        var canvas = canvasController;
        if (canvas == null) return;
        canvas.sailBar.SetSailButtonInteractable(false);
        canvas.StartRoutine(canvas.sailBar.LoadSailBar(move, false));
    }

    public void HideMap()
    {
        canvasController?.sailBar.UnfreezeTime(0f);
        if (services.camera != null) services.camera.enabled = true;
        if (mapCanvas != null) mapCanvas.enabled = false;
        services.SpawnAudio(SoundKind.Click);
    }

    /// <summary>The ship picture for the best ship upgrade owned.</summary>
    public Sprite? GetShipSprite()
    {
        int n = database.passive.hasGoldenShip ? 2 : database.passive.hasSilverShip ? 1 : 0;
        return n < shipSprites.Count ? shipSprites[n] : null;
    }

    private static Sprite? ButtonSprite(ScriptableMap? map, int state)
        => map != null && state < map.buttonSprites.Count ? map.buttonSprites[state] : null;
}
