using System.Numerics;

namespace Kelvanth.Game.Interface;

// The options window with its settings page, the reset confirmation, the about page and the canvas-size rule.
public sealed partial class CanvasController
{
    /// <summary>Scalers whose reference resolution follows the canvas-size setting.</summary>
    public CustomCanvasScaler[] canvasScalers = Array.Empty<CustomCanvasScaler>();

    /// <summary>The settings page's labels, written from the hub's setting texts.</summary>
    public Label? soundLabel, musicLabel, zoomLabel, canvasLabel;
    /// <summary>The window's title: the page it shows.</summary>
    public Label? optionsTitle;

    public const string OptionsTitleText = "OPTIONS", AboutTitleText = "ABOUT";

    public static readonly Vector2 BigCanvasResolution = new(512f, 288f), NormalCanvasResolution = new(600f, 350f);

    private static bool IsOpen(GameObject? go) => go != null && go.activeSelf;

    /// <summary>The options button; a second press closes the window like its close button.</summary>
    public void ShowOptions()
    {
        if (run.gameLocked || run.sailing) return;
        if (run.screenLocked && IsOpen(optionsWindow))
        {
            HideOptions(true);
            return;
        }
        FreezeTime();
        services.SpawnAudio(SoundKind.Click);
        RefreshOptionLabels();
        optionsWindow?.SetActive(true);
        if (messageCanvas != null) messageCanvas.enabled = true;
        run.screenLocked = true;
    }

    public void HideOptions(bool click)
    {
        if (!IsOpen(optionsWindow)) return;
        if (paused) SwitchPause();
        else if (click) services.SpawnAudio(SoundKind.Click);
        if (!paused) UnfreezeTime(0f);
        optionsWindow!.SetActive(false);
        if (messageCanvas != null) messageCanvas.enabled = false;
        run.screenLocked = false;
        SetCanvasScale();
    }

    public void ShowReset()
    {
        services.SpawnAudio(SoundKind.Click);
        settingsWindow?.SetActive(false);
        resetCheckWindow?.SetActive(true);
        run.screenLocked = true;
    }

    public void HideReset(bool click)
    {
        if (!IsOpen(resetCheckWindow)) return;
        if (click) services.SpawnAudio(SoundKind.Click);
        resetCheckWindow!.SetActive(false);
        settingsWindow?.SetActive(true);
        run.screenLocked = false;
    }

    public void ShowAboutUs()
    {
        if (run.gameLocked || run.sailing) return;
        settingsWindow?.SetActive(false);
        aboutusWindow?.SetActive(true);
        if (optionsTitle != null) optionsTitle.text = AboutTitleText;
        services.SpawnAudio(SoundKind.Click);
        run.screenLocked = true;
    }

    public void HideAboutUs()
    {
        if (!IsOpen(aboutusWindow)) return;
        services.SpawnAudio(SoundKind.Click);
        settingsWindow?.SetActive(true);
        aboutusWindow!.SetActive(false);
        if (optionsTitle != null) optionsTitle.text = OptionsTitleText;
        run.screenLocked = false;
    }

    /// <summary>
    /// The big interface uses a smaller reference resolution; applied at start-up, once the option's slider is let
    /// go (the label already names the new size) and again when the options close.
    /// </summary>
    public void SetCanvasScale()
    {
        appliedCanvasScale = record.canvasScale;
        var resolution = CanvasResolution;
        for (int i = 0; i < canvasScalers.Length; i++)
        {
            canvasScalers[i].referenceResolution = resolution;
            canvasScalers[i].Refresh();
        }
        nameGenerator?.RefitTitle();
    }

    private float appliedCanvasScale = float.NaN;

    /// <summary>
    /// A changed canvas-size option takes effect as soon as the pointer lets go of its slider: resizing under a
    /// dragging finger would move the slider under it and flip the size back and forth.
    /// </summary>
    private void FollowCanvasOption()
    {
        if (record.canvasScale != appliedCanvasScale && !Input.GetMouseButton(0)) SetCanvasScale();
    }

    private Vector2 CanvasResolution => record.canvasScale > 0f ? BigCanvasResolution : NormalCanvasResolution;

    /// <summary>
    /// A canvas made outside the heads-up builder (the title, the item strip, the shop) grows and shrinks with the
    /// others: its scaler joins the list, takes the heads-up rule and the current size at once.
    /// </summary>
    public void FollowCanvasSize(Canvas? canvas)
    {
        var scaler = canvas?.gameObject.GetComponent<CustomCanvasScaler>();
        if (scaler == null || Array.IndexOf(canvasScalers, scaler) >= 0) return;
        if (canvasScalers.Length > 0)
        {
            scaler.uiScaleMode = canvasScalers[0].uiScaleMode;
            scaler.screenMatchMode = canvasScalers[0].screenMatchMode;
            scaler.matchWidthOrHeight = canvasScalers[0].matchWidthOrHeight;
        }
        canvasScalers = [.. canvasScalers, scaler];
        scaler.referenceResolution = CanvasResolution;
        scaler.Refresh();
    }

    // ---- Settings sliders ----

    public void OnSoundsSlider(float value)
    {
        Hub?.settings.SetSoundsVolume(value);
        SetLabel(soundLabel, Hub?.overviewController.soundText);
    }

    public void OnMusicSlider(float value)
    {
        Hub?.settings.SetMusicVolume(value);
        SetLabel(musicLabel, Hub?.overviewController.musicText);
    }

    public void OnZoomSlider(float value)
    {
        Hub?.settings.SetGameZoom(value);
        SetLabel(zoomLabel, Hub?.overviewController.zoomText);
    }

    public void OnCanvasSlider(float value)
    {
        Hub?.settings.SetCanvasSize(value);
        SetLabel(canvasLabel, Hub?.overviewController.canvasText);
    }

    public void OnClickConfirmReset() => Hub?.voyage.ConfirmReset(true);

    public void OnClickDeclineReset() => Hub?.voyage.ConfirmReset(false);

    private Root? Hub => root;

    /// <summary>Puts the sliders on the saved settings and the labels on the hub's texts (filled first when still empty).</summary>
    public void RefreshOptionLabels()
    {
        var hub = Hub;
        if (hub == null) return;
        var record = database.databaseStruct;
        var texts = hub.overviewController;
        if (texts.soundText.Length == 0) hub.settings.SetSoundsVolume(record.audioVolume);
        if (texts.musicText.Length == 0) hub.settings.SetMusicVolume(record.musicVolume);
        if (texts.zoomText.Length == 0) hub.settings.SetGameZoom(record.gameZoom);
        if (texts.canvasText.Length == 0) hub.settings.SetCanvasSize(record.canvasScale);
        soundsSlider?.SetValueWithoutNotify(record.audioVolume);
        musicSlider?.SetValueWithoutNotify(record.musicVolume);
        zoomSlider?.SetValueWithoutNotify(record.gameZoom);
        canvasSlider?.SetValueWithoutNotify(record.canvasScale);
        SetLabel(soundLabel, texts.soundText);
        SetLabel(musicLabel, texts.musicText);
        SetLabel(zoomLabel, texts.zoomText);
        SetLabel(canvasLabel, texts.canvasText);
    }

    private static void SetLabel(Label? label, string? text)
    {
        if (label != null && text != null) label.text = text;
    }
}
