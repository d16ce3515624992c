using System.Collections;
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The intro story. Until the story slides exist it only marks the intro seen and brings the picture in.</summary>
public sealed class IntroController : Behaviour
{
    public Root? root;
    public CanvasController? canvasController;
    public bool playing;

    public void Setup(EventKind kind)
    {
        if (kind != EventKind.GameStart) return;
        playing = true;
        StartRoutine(FinishIntro());
    }

    private IEnumerator FinishIntro()
    {
        yield return new WaitForSeconds(0.5f);
        Database.databaseStruct.firstLogin = true;
        Root.gameLocked = false;
        canvasController?.FadeBlackScreen(false, 0.75f);
        playing = false;
    }

    public void Tick() { }
}
