using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Profile.Windows;

/// <summary>A volume control: a scrollbar whose filler image mirrors its value, with less and more buttons that
/// snap to tenths.</summary>
public class OptionsScrollbar : Behaviour
{
    public const int STEP = 1;
    private string _currentScene = "";
    public Scrollbar? AScrollbar;
    public Image? Filler;

    protected override void Awake()
    {
        if (AScrollbar == null) return;
        AScrollbar.onValueChanged.AddListener(v => { if (Filler != null) Filler.fillAmount = v; });
        if (Filler != null) Filler.fillAmount = AScrollbar.value;
    }

    // The filler's picture may be nine-sliced art; the fill only shows on a filled image, so it is made one once
    // every part of the template has woken up.
    protected override void Start()
    {
        if (Filler == null) return;
        Filler.type = Image.Type.Filled;
        Filler.fillMethod = Image.FillMethod.Horizontal;
        Filler.fillOrigin = (int)Image.OriginHorizontal.Left;
        if (AScrollbar != null) Filler.fillAmount = AScrollbar.value;
    }

    public static float StepDown(float value) => Math.Max(Tenths(value) - 1, 0) / 10f;
    public static float StepUp(float value) => Math.Min(Tenths(value) + 1, 10) / 10f;

    private static int Tenths(float value) => (int)(value * 10f + 0.5f);

    public void ButtonLessOnClick() { if (AScrollbar != null) AScrollbar.value = StepDown(AScrollbar.value); }
    public void ButtonMoreOnClick() { if (AScrollbar != null) AScrollbar.value = StepUp(AScrollbar.value); }

    internal string CurrentScene { get => _currentScene; set => _currentScene = value; }
}
