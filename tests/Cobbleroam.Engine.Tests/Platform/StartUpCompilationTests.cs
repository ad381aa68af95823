using Cobbleroam.Engine.Platform;

namespace Cobbleroam.Engine.Tests.Platform;

public sealed class StartUpCompilationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-jit-" + Guid.NewGuid().ToString("N"));
    private string Own => Path.Combine(_dir, "own", StartUpCompilation.ProfileName);
    private string Shipped => Path.Combine(_dir, "shipped", StartUpCompilation.ProfileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void Write(string path, string text, DateTime written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, written);
    }

    // The player's own profile follows their starts; a newer build's shipped profile replaces an older one.
    [Theory]
    [InlineData(null, "build", "build")]
    [InlineData(-1, "build", "build")]
    [InlineData(+1, "build", "player")]
    [InlineData(+1, null, "player")]
    [InlineData(null, null, null)]
    public void The_shipped_profile_is_taken_only_where_the_players_is_missing_or_older(int? ownAgeDays, string? shipped, string? expected)
    {
        var build = new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        if (shipped != null) Write(Shipped, shipped, build);
        if (ownAgeDays is int days) Write(Own, "player", build.AddDays(days));
        Assert.True(StartUpCompilation.Prepare(Path.GetDirectoryName(Own)!, Path.GetDirectoryName(Shipped)!));
        Assert.Equal(expected, File.Exists(Own) ? File.ReadAllText(Own) : null);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_and_nothing_is_started()
    {
        Write(Path.Combine(_dir, "blocked"), "a file where the folder should be", DateTime.UtcNow);
        Assert.False(StartUpCompilation.Begin(Path.Combine(_dir, "blocked", "jit"), null));
    }
}
