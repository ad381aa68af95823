using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Frame.Windows;

/// <summary>One window of a scene in the scene table.</summary>
public class FormData
{
    public UIConsts.FORM_ID Id = UIConsts.FORM_ID.NONE;
    public string Name = "";
    /// <summary>0 a window, 1 the scene's background menu window.</summary>
    public int Type;
    /// <summary>Made on first opening and destroyed when hidden.</summary>
    public bool Dynamic;
}

/// <summary>One scene of the scene table: its windows, background menu, preload and design resolution.</summary>
public class SceneData
{
    public string Name = "";
    public List<FormData> Forms = new();
    public string Menu = "";
    public UIConsts.SCENE_ID PreloadSceneName = UIConsts.SCENE_ID.NONE;
    public int DesignResolutionWidth;
    public int DesignResolutionHeight;
    public float DesignMatchWidthOrHeight = 1f;

    public UIConsts.FORM_ID[] GetFormsArray() => Forms.Select(f => f.Id).ToArray();
}

/// <summary>Reads the scene table "Data/GameFlow".</summary>
public static class SceneFlowXml
{
    public const string Path = "Data/GameFlow";

    /// <summary>The table's text, or null when it is not packaged.</summary>
    public static string? LoadText() => Resources.LoadText(Path)?.text;

    public static Dictionary<string, SceneData> Parse(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var result = new Dictionary<string, SceneData>(StringComparer.Ordinal);
        if (doc.DocumentElement == null) return result;
        foreach (var screens in doc.DocumentElement.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "screens"))
        foreach (var el in screens.ChildNodes.OfType<XmlElement>())
        {
            var data = new SceneData { Name = Required(el, "name") };
            var preload = Required(el, "preloadNextScene");
            if (preload.Length > 0) data.PreloadSceneName = GameFlow.convertSceneNameToID(preload);
            var w = Required(el, "DesignResolutionWidth");
            if (w.Length > 0) data.DesignResolutionWidth = int.Parse(w, CultureInfo.InvariantCulture);
            var h = Required(el, "DesignResolutionHeight");
            if (h.Length > 0) data.DesignResolutionHeight = int.Parse(h, CultureInfo.InvariantCulture);
            var m = Required(el, "DesignMatchWidthOrHeight");
            if (m.Length > 0) data.DesignMatchWidthOrHeight = float.Parse(m, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (el.Name == "screen")
            {
                foreach (var child in el.ChildNodes.OfType<XmlElement>())
                {
                    var type = int.Parse(Required(child, "type"), CultureInfo.InvariantCulture);
                    var name = Required(child, "name");
                    if (type != 0 && type != 1) continue;
                    var dyn = child.GetAttribute("dynamic");
                    data.Forms.Add(new FormData
                    {
                        Id = GameFlow.convertFormNameToID(name), Name = name, Type = type,
                        Dynamic = dyn.Length > 0 && bool.Parse(dyn),
                    });
                    if (type == 1) data.Menu = name;
                }
            }
            if (!result.TryAdd(data.Name, data)) throw new FormatException("The scene table lists '" + data.Name + "' twice");
        }
        return result;
    }

    /// <summary>The popups of one scene, in file order.</summary>
    public static UIConsts.POP_UP_ID[] PopUps(string xml, string sceneName)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        if (doc.DocumentElement == null) return Array.Empty<UIConsts.POP_UP_ID>();
        foreach (var screens in doc.DocumentElement.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "screens"))
        foreach (var el in screens.ChildNodes.OfType<XmlElement>())
        {
            if (el.GetAttribute("name") != sceneName) continue;
            if (el.Name != "screen") return Array.Empty<UIConsts.POP_UP_ID>();
            return el.ChildNodes.OfType<XmlElement>()
                .Where(c => c.GetAttribute("type") == "100")
                .Select(c => GameFlow.convertPopUpNameToID(c.GetAttribute("name"))).ToArray();
        }
        return Array.Empty<UIConsts.POP_UP_ID>();
    }

    private static string Required(XmlElement el, string attr)
    {
        if (!el.HasAttribute(attr))
            throw new FormatException("Scene table element '" + el.Name + "' has no attribute '" + attr + "'");
        return el.GetAttribute(attr);
    }
}
