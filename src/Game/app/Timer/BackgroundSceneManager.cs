/*
 * Derives the scene from the clock's hour, once in Init and again on each TimerHourChange message
 * until Release unsubscribes.
 */
using Engine;
using Logic.Message;

namespace Logic.BackgroundScene;

public enum EScene
{
    NotDefine = 0,
    Day = 1,
    Night = 2,
}

/// <summary>Day scenery from 05:00 to 20:00 local time, night otherwise; announces every change.</summary>
public sealed class BackgroundSceneManager
{
    public const int DayStartHour = 5;
    public const int NightStartHour = 20;

    private EScene _scene = EScene.NotDefine;

    public EScene Current => _scene;

    public void Init()
    {
        CheckScene();
        Messager.Add(MessageCmd.TimerHourChange, CheckScene);
    }

    private void CheckScene()
    {
        int h = Clock.Now.Hour;
        var scene = h >= DayStartHour && h < NightStartHour ? EScene.Day : EScene.Night;
        // NotDefine never equals a computed scene, so the first check always dispatches.
        if (scene == _scene) return;
        // Stored before the dispatch, so handlers that read Current see the new scene.
        _scene = scene;
        Messager.Dispatch(MessageCmd.SceneSceneChange);
    }

    public void Release() => Messager.Remove(MessageCmd.TimerHourChange, CheckScene);
}
