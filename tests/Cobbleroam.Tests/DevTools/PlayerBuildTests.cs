using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.DevTools;

/// <summary>
/// The tests run on the developer build; the player's build (what the README's play command makes) is built beside
/// them and read here as a file: none of the developer tools, nor the cheat code or the gesture's name, is in it.
/// </summary>
public class PlayerBuildTests
{
    /// <summary>Every opener of a developer tool: none may exist in a player's build.</summary>
    internal static readonly string[] DeveloperTypes =
    {
        "Cobbleroam.DevTools.CheatPanel",
        "Cobbleroam.DevTools.CheatsEnabledController",
        "Cobbleroam.DevTools.UIDebugText",
        "Cobbleroam.DevTools.LevelsListGUI",
        "Cobbleroam.DevTools.ChipsSetsViewer",
        "Cobbleroam.DevTools.TestStatisticWindowUI",
        "Cobbleroam.DevTools.DevUi",
        "Cobbleroam.Guidance.Legacy.DialoguesViewer",
        "Cobbleroam.Guidance.Legacy.Character",
        "Cobbleroam.Guidance.Legacy.FinleyWindowUIController",
        "Cobbleroam.Minigames.TestMinigamesMenuUIController",
        "Cobbleroam.Minigames.MinigamesList",
        "Cobbleroam.Minigames.MinigameSelectionButton",
    };

    /// <summary>The developer build's own scenes and templates (under content/): none ships with a player's build.</summary>
    internal static readonly string[] DeveloperContent =
    {
        "Scenes/TestMinigamesScene.xml",
        "Scenes/LevelsListScene.xml",
        "Prefabs/UI/test_minigames_menu/TestMinigamesMenu.xml",
        "Prefabs/UI/test_minigames_menu/MinigameSelectionButton.xml",
    };

    /// <summary>Developer members of classes both builds have: none may exist in a player's build.</summary>
    internal static readonly (string Type, string Member)[] DeveloperMembers =
    {
        ("Cobbleroam.DevTools.MatchCheats", "ExecuteWIN"),
        ("Cobbleroam.DevTools.MatchCheats", "ExecuteQWAR"),
        ("Cobbleroam.DevTools.MatchCheats", "CheckMatchCheats"),
        ("Cobbleroam.DevTools.MatchCheats", "EnableCheatWithCheatCode"),
        ("Cobbleroam.Level.ResurrectWindowUIController", "StatisticWindowSendServerButtonOnClick"),
        ("Cobbleroam.Level.StatisticWindowUIController", "SendStatisticButtonOnClick"),
        ("Cobbleroam.Castle.MainMenuUIController", "ButtonMinigamesOnClick"),
        ("Cobbleroam.Castle.MainMenuUIController", "ButtonTestStatisticOnClick"),
        ("Cobbleroam.Guidance.Legacy.TutorialManager", "StartForCurrentLevel"),
        ("Cobbleroam.Guidance.Legacy.TutorialManager", "ArmForNextLevel"),
    };

    /// <summary>Handlers the layouts name, which a player's build keeps empty (a bare return).</summary>
    internal static readonly (string Type, string Method)[] EmptyInPlayerBuild =
    {
        ("Cobbleroam.Rewards.DailyReward7WindowUIController", "CheateBtnOnClick"),
        ("Cobbleroam.Rewards.DailyReward7WindowUIController", "TitleImageOnClick"),
    };

    private static int BodySize(PEReader pe, MetadataReader md, string fullName, string method)
    {
        var t = md.TypeDefinitions.Select(md.GetTypeDefinition)
            .Single(d => md.GetString(d.Namespace) + "." + md.GetString(d.Name) == fullName);
        var m = t.GetMethods().Select(md.GetMethodDefinition).Single(d => md.GetString(d.Name) == method);
        return pe.GetMethodBody(m.RelativeVirtualAddress).GetILBytes()!.Length;
    }

    private static HashSet<string> Members(MetadataReader md, string fullName)
    {
        var t = md.TypeDefinitions.Select(md.GetTypeDefinition)
            .Single(d => md.GetString(d.Namespace) + "." + md.GetString(d.Name) == fullName);
        var names = t.GetMethods().Select(h => md.GetString(md.GetMethodDefinition(h).Name))
            .Concat(t.GetFields().Select(h => md.GetString(md.GetFieldDefinition(h).Name)));
        return new HashSet<string>(names, StringComparer.Ordinal);
    }

    private static string PlayerFolder =>
        typeof(PlayerBuildTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PlayerBuildFolder").Value!;

    private static bool IsToolType(string fullName) => fullName.StartsWith("Cobbleroam.Tools.", StringComparison.Ordinal);

    private static MetadataReader Open(PEReader pe) => pe.GetMetadataReader();

    private static HashSet<string> TypeNames(MetadataReader md)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(h);
            var ns = md.GetString(t.Namespace);
            names.Add(ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name));
        }
        return names;
    }

    private static Dictionary<string, string> Metadata(MetadataReader md)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var h in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var a = md.GetCustomAttribute(h);
            if (a.Constructor.Kind != HandleKind.MemberReference) continue;
            var ctor = md.GetMemberReference((MemberReferenceHandle)a.Constructor);
            var type = md.GetTypeReference((TypeReferenceHandle)ctor.Parent);
            if (md.GetString(type.Name) != nameof(AssemblyMetadataAttribute)) continue;
            var blob = md.GetBlobReader(a.Value);
            blob.ReadUInt16();
            var key = blob.ReadSerializedString() ?? "";
            result[key] = blob.ReadSerializedString() ?? "";
        }
        return result;
    }

    [Fact]
    public void TheTestsRunOnTheDeveloperBuild()
    {
        Assert.True(BuildSettings.IsDeveloperBuild);
        Assert.NotEmpty(BuildSettings.CheatCode);
        Assert.NotEmpty(BuildSettings.CheatProfileName);
        // The tools' code lives in an assembly of its own, even in the developer build the tests use.
        Assert.NotEqual(typeof(BuildSettings).Assembly, typeof(Cobbleroam.Tools.ContentChecker).Assembly);
        Assert.DoesNotContain(typeof(BuildSettings).Assembly.GetTypes(), t => IsToolType(t.FullName!));
        foreach (var name in DeveloperTypes)
            Assert.NotNull(typeof(BuildSettings).Assembly.GetType(name));
        foreach (var file in DeveloperContent)
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "content", file)), file);
        foreach (var (type, member) in DeveloperMembers)
            Assert.NotEmpty(typeof(BuildSettings).Assembly.GetType(type)!.GetMember(member,
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance));
    }

    [Fact]
    public void ThePlayersBuildHasNoDeveloperToolNorItsSecrets()
    {
        var dll = Path.Combine(PlayerFolder, "Cobbleroam.dll");
        Assert.True(File.Exists(dll), dll);
        Assert.NotEqual(Path.GetFullPath(dll), Path.GetFullPath(typeof(BuildSettings).Assembly.Location));

        using (var pe = new PEReader(File.OpenRead(dll)))
        {
            var md = Open(pe);
            var types = TypeNames(md);
            Assert.Contains("Cobbleroam.Stats.QStat", types);
            Assert.Contains("Cobbleroam.DevTools.MatchCheats", types);
            Assert.DoesNotContain(types, IsToolType);
            foreach (var name in DeveloperTypes) Assert.DoesNotContain(name, types);
            foreach (var (type, member) in DeveloperMembers) Assert.DoesNotContain(member, Members(md, type));
            Assert.Contains("get_IsCheatEnabled", Members(md, "Cobbleroam.DevTools.MatchCheats"));
            foreach (var (type, method) in EmptyInPlayerBuild) Assert.Equal(1, BodySize(pe, md, type, method));
            var meta = Metadata(md);
            Assert.Contains("StatisticsServer", meta.Keys);
            Assert.DoesNotContain("CheatCode", meta.Keys);
            Assert.DoesNotContain("CheatProfileName", meta.Keys);

            // The const that the whole game asks is false there.
            var settings = md.TypeDefinitions.Select(md.GetTypeDefinition)
                .Single(t => md.GetString(t.Name) == nameof(BuildSettings));
            var field = settings.GetFields().Select(md.GetFieldDefinition)
                .Single(f => md.GetString(f.Name) == nameof(BuildSettings.IsDeveloperBuild));
            var constant = md.GetConstant(field.GetDefaultValue());
            Assert.Equal(0, md.GetBlobReader(constant.Value).ReadByte());
            var methods = settings.GetMethods().Select(h => md.GetString(md.GetMethodDefinition(h).Name)).ToList();
            Assert.Contains("get_StatisticsServer", methods);
            Assert.DoesNotContain("get_CheatCode", methods);
            Assert.DoesNotContain("get_CheatProfileName", methods);
        }

        // Nor does the player's build carry the tools' assembly beside the game.
        Assert.False(File.Exists(Path.Combine(PlayerFolder, "Cobbleroam.Tools.dll")));

        // The player's content has the game's scenes but none of the developer's.
        Assert.True(File.Exists(Path.Combine(PlayerFolder, "content", "Scenes", "MainMenu.xml")));
        foreach (var file in DeveloperContent)
            Assert.False(File.Exists(Path.Combine(PlayerFolder, "content", file)), file);

        // Neither secret is anywhere in the program's files, in either text encoding.
        foreach (var file in Directory.GetFiles(PlayerFolder, "*.dll"))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { BuildSettings.CheatCode, BuildSettings.CheatProfileName })
            foreach (var enc in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
                Assert.True(bytes.AsSpan().IndexOf(enc.GetBytes(secret)) < 0, $"{secret} in {file}");
        }
    }
}
