using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile.Windows;

/// <summary>Browses the avatar pictures by sliding two images; index 4 is shown first.</summary>
public class AvatarPicker : Behaviour
{
    public const float SLIDE_SPEED = 0.2f;
    public const int DEFAULT_AVATAR = 4;

    public float AvatarSize = 200f;
    private int _avatarId;
    public Image? ImageA, ImageB;
    private bool _canSlide = true;
    public List<Sprite?> Sprites = new();
    public List<int> AvatarsList = new();

    /// <summary>Without pictures set in the template the game's avatar art is used, in its numbered order.</summary>
    protected override void Awake()
    {
        if (Sprites.Count > 0) return;
        for (var i = 0; ; i++)
        {
            // Probing for the end of the numbered set: the loader itself answers null quietly.
            var s = ContentSetup.LoadSprite("art/avatars/Avatar_" + i);
            if (s == null) break;
            Sprites.Add(s);
        }
    }

    public void ResetPicker()
    {
        AvatarsList = new List<int> { DEFAULT_AVATAR };
        var rest = Enumerable.Range(0, Sprites.Count).Where(i => i != DEFAULT_AVATAR).ToList();
        while (rest.Count > 0)
        {
            var k = Random.Range(0, rest.Count);
            AvatarsList.Add(rest[k]);
            rest.RemoveAt(k);
        }
        _avatarId = 0;
        if (ImageA != null) Tweens.KillTweensOf(ImageA.transform);
        if (ImageB != null) Tweens.KillTweensOf(ImageB.transform);
        if (ImageB != null)
        {
            ImageB.transform.localPosition = new Vector3(-AvatarSize, -AvatarSize, 0);
            // Parked with no picture yet: nothing of it should show at the frame's edge.
            ImageB.enabled = false;
        }
        if (ImageA != null)
        {
            ImageA.transform.localPosition = Vector3.zero;
            ImageA.sprite = SpriteAt(DEFAULT_AVATAR);
        }
        _canSlide = true;
    }

    private Sprite? SpriteAt(int index) => index >= 0 && index < Sprites.Count ? Sprites[index] : null;

    public void ToLeftOnClick() => Slide(-1);
    public void ToRightOnClick() => Slide(1);

    private void Slide(int dir)
    {
        if (!_canSlide || ImageA == null || ImageB == null || AvatarsList.Count == 0) return;
        _canSlide = false;
        _avatarId = (_avatarId + dir + AvatarsList.Count) % AvatarsList.Count;
        ImageB.sprite = ImageA.sprite;
        ImageB.enabled = true;
        ImageB.transform.localPosition = Vector3.zero;
        ImageA.sprite = SpriteAt(AvatarsList[_avatarId]);
        var from = dir < 0 ? AvatarSize : -AvatarSize;
        ImageA.transform.localPosition = new Vector3(from, 0, 0);
        Tweens.MoveLocal(ImageA.transform, Vector3.zero, SLIDE_SPEED);
        // Slid out, the old picture would still show a strip at the frame's edge: it goes once it is out.
        Tweens.MoveLocal(ImageB.transform, new Vector3(-from, 0, 0), SLIDE_SPEED).OnComplete(() =>
        {
            ImageB.enabled = false;
            _canSlide = true;
        });
    }

    public int GetAvatarId() => AvatarsList.Count == 0 ? DEFAULT_AVATAR : AvatarsList[_avatarId];
}
