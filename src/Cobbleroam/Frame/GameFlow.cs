using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Frame;

/// <summary>
/// Scenes and windows. This holds only what start-up and the application object need; the scene table and the
/// window stack are built on top of it.
/// </summary>
public class GameFlow
{
    /// <summary>Loads a scene by name (replaceable in tests).</summary>
    public static Action<string>? SceneLoader { get; set; } = DefaultSceneLoader;

    public static void DefaultSceneLoader(string name) => SceneManager.LoadScene(name);

    public UIConsts.SCENE_ID CurrentScene
    {
        get
        {
            var i = Array.IndexOf(UIConsts.SCENE_NAMES, World.ActiveScene.name);
            return i < 0 ? UIConsts.SCENE_ID.NONE : (UIConsts.SCENE_ID)i;
        }
    }

    /// <summary>A shown window is still listed by name.</summary>
    public virtual bool IsActivePopUp() => false;

    /// <summary>A window or the confirm window is open.</summary>
    public virtual bool IsSomeWindow() => false;

    public virtual void TransitToScene(UIConsts.SCENE_ID scene)
    {
        if (scene < 0 || (int)scene >= UIConsts.SCENE_NAMES.Length) return;
        var name = UIConsts.SCENE_NAMES[(int)scene];
        if (SceneLoader == null) Debug.LogWarning("No scene loader installed; cannot open " + name);
        else SceneLoader(name);
    }

    /// <summary>Re-initialises every built window after a language change.</summary>
    public virtual void ReInitAllWindows() { }

    /// <summary>Leaves the game: keeps an unfinished level, saves, quits.</summary>
    public virtual void ExitGame()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (CurrentScene == UIConsts.SCENE_ID.MATCH3 && gm.Profile is { IsLevelWin: false })
            gm.EventManager?.CallOnNeedSaveLevelEvent();
        gm.Profile?.Save(null, false, false);
        Debug.Log("Saving data before exit");
        AppPlatform.Quit();
    }
}
