using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

/// <summary>The application object's holder of per-scene references; scene code fills its fields.</summary>
public class ProjectCoreHelper : Behaviour
{
    public bool loadFinished;
    public bool playerDataSaved;

    /// <summary>The scene's tutorial engine (it registers itself when it is created).</summary>
    public Behaviour? tutorialsManager;

    /// <summary>The scene's gem shop (it registers itself when it is created).</summary>
    public BaseUIController? shopUIController;

    /// <summary>The quest data asset, loaded with the static tables.</summary>
    public global::Cobbleroam.Profile.QuestsSO? questsData
    {
        get => global::Cobbleroam.Profile.ProfileServices.QuestsData;
        set => global::Cobbleroam.Profile.ProfileServices.QuestsData = value;
    }

    /// <summary>The scene's template cache (it registers itself when it starts).</summary>
    public static UIPrefabCache? prefabCacheLoader;

    /// <summary>The scene's template cache asset.</summary>
    public static UIPrefabsCacheSO? currentUIPrefabCache;

    [WorldReset]
    private static void ResetStatics()
    {
        prefabCacheLoader = null;
        currentUIPrefabCache = null;
    }

    public void CallActivatingUICreating(UICreator uiCreator, SceneData sceneData, UIConsts.POP_UP_ID[] popUps) =>
        ActivateCreatingUI(uiCreator, sceneData, popUps);

    /// <summary>Builds the scene's windows and popups, then announces the scene.</summary>
    public void ActivateCreatingUI(UICreator uiCreator, SceneData sceneData, UIConsts.POP_UP_ID[] popUps)
    {
        uiCreator.CreateUIs(sceneData);
        uiCreator.CreatePopUps(popUps);
        FinishSceneCreation(sceneData.Name);
    }

    /// <summary>The last step of a scene's window creation: mark it done and announce the scene.</summary>
    public void FinishSceneCreation(string sceneName)
    {
        loadFinished = true;
        var gm = GameManager.Instance;
        var data = new EventData("OnSceneLoadedEvent");
        data.Data["sceneName"] = sceneName;
        EventManager.CallOnSceneLoadedEvent(data);
        if (gm?.Profile != null) gm.Profile.IsLevelWin = false;
    }
}
