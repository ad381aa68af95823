using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Level.Screen;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Level;

public class SmallLevelEffectsTests
{
    private static void Frames(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) World.Step(1f / 60f);
    }

    [Theory]
    [InlineData(355f, 555f)]
    [InlineData(356f, 456f)]
    public void The_big_text_rises_less_from_high_up_and_is_gone_three_and_a_half_seconds_later(float y, float stop)
    {
        using var _ = new WorldScope();
        var go = new GameObject("BigTextConfirm", true, typeof(CanvasGroup));
        var text = new GameObject("Text", true, typeof(Text));
        text.transform.SetParent(go.transform, false);
        var big = go.AddComponent<BigTextConfirm>();
        big._text1 = text.GetComponent<Text>();
        big._canvasGroup = go.GetComponent<CanvasGroup>();
        big._myRectTransorm = (RectTransform)go.transform;
        World.Step(1f / 60f);
        big.ShowMessage("Brilliant!", new Vector2(40f, y), "no such material");
        Assert.Equal("Brilliant!", big._text1!.text);
        Frames(1.6f);
        Assert.Equal(new Vector2(40f, stop), big._myRectTransorm.anchoredPosition);
        Assert.Equal(4f, go.transform.localScale.x, 2);
        Frames(1.7f);
        Assert.False(go == null, "gone before its fade ended");
        Frames(0.3f);
        Assert.True(go == null);
    }

    [Fact]
    public void The_attention_mark_pulses_only_while_shown_and_a_second_show_or_hide_changes_nothing()
    {
        using var _ = new WorldScope();
        var go = new GameObject("AchtungMark", true, typeof(CanvasGroup));
        var mark = go.AddComponent<AchtungMarkAnimation>();
        mark.AGroup = go.GetComponent<CanvasGroup>();
        World.Step(1f / 60f);
        mark.Hide();
        Assert.Equal(AchtungMarkAnimation.EState.Hided, mark.State);
        mark.Show();
        Frames(1f / 6f);
        var rising = mark.AGroup!.alpha;
        Assert.InRange(rising, 0.4f, 0.6f);
        mark.Show();
        Assert.Equal(rising, mark.AGroup.alpha);
        Frames(1f / 3f);
        Assert.InRange(mark.AGroup.alpha, 0.4f, 0.6f);
        mark.Hide();
        Assert.Equal(AchtungMarkAnimation.EState.Hiding, mark.State);
        Frames(0.3f);
        Assert.Equal(AchtungMarkAnimation.EState.Hided, mark.State);
        Assert.Equal(0f, mark.AGroup.alpha);
    }
}
