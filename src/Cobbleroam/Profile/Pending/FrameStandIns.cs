// Stand-ins until the frame branch lands its constants; removed on merge.
namespace Cobbleroam.Profile;

public static class Consts
{
    public enum TutorialNames { none = 0 }
    public enum DialoguesNames { none = 0 }
}
