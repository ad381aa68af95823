using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// Reads the tutorial sets: JSON files a designer edits, enum values by member name (numbers are read too), every
/// member optional (an omitted one keeps its default). A member the records do not have, or a value its enum does
/// not list, is a fault of the file: the loader logs it and the content check refuses it.
/// </summary>
public static class TutorialSets
{
    public const string MainMenuSet = "Data/Tutorials/MainTutorialsData_MainMenu";
    public const string GameBoardSet = "Data/Tutorials/MainTutorialsData_GameBoard";

    /// <summary>The set of a scene, or null for a scene that runs no tutorials.</summary>
    public static string? PathFor(UIConsts.SCENE_ID scene) => scene switch
    {
        UIConsts.SCENE_ID.MAINMENU => MainMenuSet,
        UIConsts.SCENE_ID.MATCH3 => GameBoardSet,
        _ => null,
    };

    /// <summary>
    /// The set at that path, read anew; null when it is missing, does not read or breaks the records' form: the
    /// file is named as damaged and its scene plays without lessons rather than with a half-understood set.
    /// </summary>
    public static MainTutorialsDataSO? Load(string path)
    {
        var asset = Resources.LoadText(path);
        if (asset == null)
        {
            DamagedContent.Report(path, "the tutorial set is missing");
            return null;
        }
        var problems = new List<string>();
        var set = Read(asset.text, problems);
        if (problems.Count == 0) return set;
        DamagedContent.Report(path, string.Join("; ", problems.Take(5)));
        return null;
    }

    /// <summary>Reads a set's text; what is wrong with its form goes to <paramref name="problems"/>. Null when it is not JSON.</summary>
    public static MainTutorialsDataSO? Read(string json, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            CheckForm(doc.RootElement, typeof(MainTutorialsDataSO), "", problems);
            return SaveJson.Deserialize<MainTutorialsDataSO>(json);
        }
        catch (JsonException e)
        {
            problems.Add("does not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Walks the JSON against the record types: unknown members, enum values not listed, wrong shapes.</summary>
    private static void CheckForm(JsonElement e, Type type, string path, List<string> problems)
    {
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                if (!Enum.GetNames(type).Contains(s, StringComparer.Ordinal))
                    problems.Add(path + ": '" + s + "' is not a " + Short(type));
            }
            else if (e.ValueKind == JsonValueKind.Number)
            {
                if (!e.TryGetInt32(out var n) || !Enum.IsDefined(type, n)) problems.Add(path + ": " + e.GetRawText() + " is not a " + Short(type));
            }
            else problems.Add(path + ": expected a " + Short(type));
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) { problems.Add(path + ": expected a list"); return; }
            var element = type.GetGenericArguments()[0];
            var i = 0;
            foreach (var item in e.EnumerateArray()) CheckForm(item, element, path + "[" + i++ + "]", problems);
            return;
        }
        if (type == typeof(string) || type.IsPrimitive) return;
        if (e.ValueKind != JsonValueKind.Object) { problems.Add(path + ": expected an object"); return; }
        var fields = SaveJson.CarriedFields(type).ToDictionary(f => f.Name, f => f.FieldType, StringComparer.Ordinal);
        foreach (var member in e.EnumerateObject())
        {
            var at = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (!fields.TryGetValue(member.Name, out var ft)) { problems.Add(at + ": no such field"); continue; }
            CheckForm(member.Value, ft, at, problems);
        }
    }

    private static string Short(Type t) => t.DeclaringType != null ? Short(t.DeclaringType) + "." + t.Name : t.Name;
}
