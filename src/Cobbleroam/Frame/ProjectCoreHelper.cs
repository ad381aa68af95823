using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>The application object's holder of per-scene references; scene code fills its fields.</summary>
public class ProjectCoreHelper : Behaviour
{
    public bool loadFinished;
    public bool playerDataSaved;

    /// <summary>The quest data asset, loaded with the static tables.</summary>
    public global::Cobbleroam.Profile.QuestsSO? questsData
    {
        get => global::Cobbleroam.Profile.ProfileServices.QuestsData;
        set => global::Cobbleroam.Profile.ProfileServices.QuestsData = value;
    }

    /// <summary>The last step of a scene's window creation: mark it done and announce the scene.</summary>
    public void FinishSceneCreation(string sceneName)
    {
        loadFinished = true;
        var gm = GameManager.Instance;
        var data = new EventData("OnSceneLoadedEvent");
        data.Data["sceneName"] = sceneName;
        gm?.EventManager?.CallOnSceneLoadedEvent(data);
        if (gm?.Profile != null) gm.Profile.IsLevelWin = false;
    }
}
