using System.Reflection;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Tests.Guidance;

namespace Cobbleroam.Tests.Stats;

/// <summary>One moment of play and the marks it must send through the analytics hook, in that order.</summary>
/// <param name="Play">Boots what it needs and plays up to the moment; returns the run whose marks are read.</param>
public sealed record MarkRow(string Label, Func<GameRun> Play, params string[] Marks)
{
    public override string ToString() => Label;
}

/// <summary>
/// Every analytics mark and progression event a moment of play sends, read from the hook. The rows live in this
/// class's parts by area (AnalyticsMarksFlowTests.Board.cs, .Castle.cs, ...): each part has static methods named
/// <c>...Rows</c> returning its <see cref="MarkRow"/>s, gathered here.
/// </summary>
public sealed partial class AnalyticsMarksFlowTests
{
    public static TheoryData<MarkRow> Rows()
    {
        var rows = new TheoryData<MarkRow>();
        var parts = typeof(AnalyticsMarksFlowTests).GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(m => m.Name.EndsWith("Rows", StringComparison.Ordinal) && m.ReturnType == typeof(IEnumerable<MarkRow>))
            .OrderBy(m => m.Name, StringComparer.Ordinal);
        foreach (var part in parts)
            foreach (var row in (IEnumerable<MarkRow>)part.Invoke(null, null)!) rows.Add(row);
        return rows;
    }

    [Theory, MemberData(nameof(Rows))]
    public void Each_moment_sends_its_marks_in_order(MarkRow row)
    {
        using var run = row.Play();
        // The expected marks appear in this order among the run's marks (others may come between).
        var at = 0;
        foreach (var mark in run.Marks)
            if (at < row.Marks.Length && mark == row.Marks[at]) at++;
        Assert.True(at == row.Marks.Length,
            row.Label + ": expected " + string.Join(", ", row.Marks) + " in order; sent " + string.Join(", ", run.Marks));
    }

    private static IEnumerable<MarkRow> FrameRows()
    {
        // The first level's loading screen welcomes a new player.
        yield return new MarkRow("welcome on the first loading screen", () =>
        {
            var player = NewPlayer.Fresh(p => p.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed);
            player.Until(() => player.Run.Scene == "GameBoardScene", 60f, "the first level");
            return player.Run;
        }, "yy_0000_040_welcome_loading");
    }
}
