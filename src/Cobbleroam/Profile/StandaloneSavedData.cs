
namespace Cobbleroam.Profile;

/// <summary>The root record of the save blob; its field order is the member order of the saved JSON.</summary>
[Serializable]
public class StandaloneSavedData
{
    public UserData? User;
    public PlayerSettings.DictLevelsInfo? LevelsInfo;
    public string? CurrentUserName;
    public int ApplicationVersion;
    public long SaveTimeStamp;
    public int StructureVersion;
    public int SaveID;
    public string? FacebookID;
    public PlayerSettings.DictUsers? Users;
    public bool ChangeUserWindowShowed;

    public StandaloneSavedData()
    {
        SaveTimeStamp = DateTime.Now.Ticks;
    }
}
