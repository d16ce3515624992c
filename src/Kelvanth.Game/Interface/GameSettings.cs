namespace Kelvanth.Game.Interface;

/// <summary>
/// The player's four settings: each setter writes the record and the option's label on the overview screen, and
/// applies what takes effect at once (the camera's zoom, the music's volume). The record keeps them until its next
/// save. Reads its hub's controllers at each call.
/// </summary>
public sealed class GameSettings
{
    private readonly Root root;

    public GameSettings(Root root) => this.root = root;

    private DatabaseStruct record => root.game.database.databaseStruct;

    public void SetGameZoom(float value)
    {
        record.gameZoom = value;
        root.overviewController.zoomText = value != 0f ? "Game Zoom:[Far]" : "Game Zoom:[Normal]";
        root.cameraController.SetZoom();
    }

    /// <summary>The canvas applies the size itself when the slider is let go.</summary>
    public void SetCanvasSize(float value)
    {
        record.canvasScale = value;
        root.overviewController.canvasText = value != 0f ? "Canvas Size:[Big]" : "Canvas Size:[Normal]";
    }

    /// <summary>The volume moves in steps of 0.1.</summary>
    public void SetSoundsVolume(float value)
    {
        var r = record;
        r.audioVolume = Mathx.Round(value * 10f) / 10f;
        root.overviewController.soundText = string.Format("Sound Volume:[{0}]", Mathx.RoundToInt(r.audioVolume * 100f));
    }

    public void SetMusicVolume(float value)
    {
        var r = record;
        r.musicVolume = Mathx.Round(value * 10f) / 10f;
        var audio = root.audioController;
        if (audio.musicSource != null) audio.musicSource.volume = r.musicVolume * 0.3f;
        root.overviewController.musicText = string.Format("Music Volume:[{0}]", Mathx.RoundToInt(r.musicVolume * 100f));
    }
}
