using System.Xml.Linq;
using Cobbleroam.Guidance.Tutorials;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;

namespace Cobbleroam.Tools;

/// <summary>
/// Every object a lesson points at by path (a popup's target, an arrow's linked object) must exist under the interface
/// canvas of the scene that runs the lesson, built as the scene builds it: each window of the scene table is an object
/// named after its layout, holding one object per layer of that layout (the template, named after it), and each
/// template's tree with its instances expanded. A path that misses is skipped by the game with only a log line.
/// </summary>
public static class LessonTargets
{
    public const string Code = "CC019";

    /// <summary>The scene each tutorial set runs in.</summary>
    private static readonly (string set, string scene)[] SetScenes =
    {
        (TutorialSets.MainMenuSet, "MainMenu"),
        (TutorialSets.GameBoardSet, "GameBoardScene"),
    };

    /// <summary>
    /// Objects the game makes at run time below a built one, so no template shows them: the parent's path, the made
    /// object's name and the template it is made from (none: a plain copy whose inside no lesson names).
    /// </summary>
    private static readonly (string parent, string name, string? template)[] MadeAtRunTime =
    {
        ("main_menu/MainMenu/RestorePanel/Items", "item_0", null),
        ("main_menu/MainMenu/ShopHud", "SlotMachineButton", Cobbleroam.Shop.ShopHud.SlotMachineButtonTemplate),
        ("shop/ShopWindow", "ShopScrollRect", Cobbleroam.Shop.ShopUIController.ScrollTemplate),
    };

    public static IEnumerable<(string file, int line, string message)> Check(string contentRoot)
    {
        var flow = Path.Combine(contentRoot, "Data", "GameFlow.xml");
        if (!File.Exists(flow)) yield break;
        var screens = XDocument.Load(flow).Descendants("screen").ToDictionary(s => (string?)s.Attribute("name") ?? "", s => s);
        foreach (var (setPath, scene) in SetScenes)
        {
            var file = Path.Combine(contentRoot, setPath + ".json");
            if (!File.Exists(file) || !screens.TryGetValue(scene, out var screen)) continue;
            var set = TutorialSets.Read(File.ReadAllText(file), new List<string>());
            if (set == null) continue;
            var canvas = Canvas(contentRoot, screen);
            var text = File.ReadAllText(file);
            var lines = text.Split('\n');
            var places = JsonPlaces.Read(text);
            for (var n = 0; n < set.tutorials.Count; n++)
            for (var s = 0; s < set.tutorials[n].tutorialsActions.Count; s++)
            foreach (var path in Targets(set.tutorials[n].tutorialsActions[s]).Distinct())
            {
                if (Resolves(canvas, path)) continue;
                // At the step that names it: the same path may stand in other lessons too.
                var quoted = "\"" + path + "\"";
                var line = places?.LineWithin("tutorials[" + n + "].tutorialsActions[" + s + "]", quoted, lines) is > 0 and var at ? at
                    : Array.FindIndex(lines, l => l.Contains(quoted, StringComparison.Ordinal)) + 1;
                yield return (file, line, "the lesson " + set.tutorials[n].tutorialName + " points at '" + path + "' in its step " + s + ", which the "
                                          + scene + " scene's interface does not hold");
            }
        }
    }

    /// <summary>The paths a lesson's steps name, where the step uses them.</summary>
    public static IEnumerable<string> Targets(Node node) => node.tutorialsActions.SelectMany(Targets);

    /// <summary>The paths one step names, where it uses them.</summary>
    public static IEnumerable<string> Targets(Node.TutorialNodeSequenceData step)
    {
        switch (step.tutorialActionType)
        {
            case Node.TutorialActionType.ui:
                var ui = step.uiData;
                if (ui.uiType == Node.TutorialUIData.TutorialUIType.popUp) foreach (var p in PopUp(ui.popUpData)) yield return p;
                if (ui.uiType == Node.TutorialUIData.TutorialUIType.arrow) yield return ui.arrowData.linkedObjectName;
                if (ui.uiType == Node.TutorialUIData.TutorialUIType.form) foreach (var p in Form(ui.formData)) yield return p;
                break;
            case Node.TutorialActionType.custom:
                var c = step.customTutorialData;
                if (c.popUp) foreach (var p in PopUp(c.tutorialPopUp)) yield return p;
                if (c.arrow) yield return c.arrowData.linkedObjectName;
                if (c.form) foreach (var p in Form(c.formData)) yield return p;
                break;
            case Node.TutorialActionType.gameBoard:
                var b = step.gameBoardData;
                if (b.arrow && b.tutorialArrowData.linkedObjectType == Node.TutorialArrowData.LinkedObjectType.custom)
                    yield return b.tutorialArrowData.linkedObjectName;
                foreach (var p in Form(b.uiForm)) yield return p;
                break;
        }
    }

    private static IEnumerable<string> PopUp(Node.TutorialPopUpData d)
    {
        yield return d.targetName;
        yield return d.targetCallbackName;
        if (d.arrow) yield return d.tutorialArrowData.linkedObjectName;
    }

    private static IEnumerable<string> Form(Node.TutorialUIFormData f)
    {
        if (f.containsArrow && f.linkedArrow.linkedObjectType == Node.TutorialArrowData.LinkedObjectType.custom)
            yield return f.linkedArrow.linkedObjectName;
    }

    /// <summary>One interface object: its name and children.</summary>
    public sealed class Item
    {
        public string Name = "";
        public List<Item> Children = new();

        public Item? Child(string name) => Children.FirstOrDefault(c => c.Name == name);

        public IEnumerable<Item> All() => new[] { this }.Concat(Children.SelectMany(c => c.All()));

        public Item? Find(string path)
        {
            var at = this;
            foreach (var part in path.Split('/'))
                if ((at = at.Child(part)) == null) return null;
            return at;
        }
    }

    /// <summary>A path the game finds: below the canvas as it stands, or (as the popups' arrows look) below any object of its window.</summary>
    public static bool Resolves(Item canvas, string path)
    {
        if (string.IsNullOrEmpty(path)) return true;
        if (canvas.Find(path) != null) return true;
        var cut = path.IndexOf('/');
        if (cut < 0 || canvas.Child(path[..cut]) is not { } window) return false;
        var rest = path[(cut + 1)..];
        return window.All().Any(t => t.Find(rest) != null);
    }

    public static Item Canvas(string contentRoot, XElement screen)
    {
        var canvas = new Item { Name = "UI" };
        var templates = new Dictionary<string, Item?>(StringComparer.Ordinal);
        foreach (var form in screen.Elements("form"))
        {
            var name = (string?)form.Attribute("name") ?? "";
            var window = new Item { Name = name };
            canvas.Children.Add(window);
            var layout = Path.Combine(contentRoot, "UiXml", name + ".xml");
            if (!File.Exists(layout)) continue;
            foreach (var layer in XDocument.Load(layout).Root!.Elements("layer"))
            {
                var parts = ((string?)layer.Attribute("name") ?? "").Split('.');
                var folder = parts.Length > 1 ? parts[0] : name;
                var template = parts.Length > 1 ? parts[1] : parts[0];
                if (Template(contentRoot, "Prefabs/UI/" + folder + "/" + template, templates) is { } made)
                    window.Children.Add(Renamed(made, template));
            }
        }
        foreach (var (parent, name, template) in MadeAtRunTime)
            if (canvas.Find(parent) is { } host)
                host.Children.Add(template != null && Template(contentRoot, template, templates) is { } t ? Renamed(t, name) : new Item { Name = name });
        return canvas;
    }

    private static Item Renamed(Item item, string name) => new() { Name = name, Children = item.Children };

    private static Item? Template(string contentRoot, string path, Dictionary<string, Item?> made)
    {
        if (made.TryGetValue(path, out var known)) return known;
        made[path] = null;
        var file = Path.Combine(contentRoot, path + ".xml");
        if (!File.Exists(file)) return null;
        var root = XDocument.Load(file).Root?.Elements().FirstOrDefault(e => e.Name.LocalName is "object" or "instance");
        var item = root == null ? null : Read(contentRoot, root, made);
        made[path] = item;
        return item;
    }

    private static Item? Read(string contentRoot, XElement e, Dictionary<string, Item?> made)
    {
        Item item;
        if (e.Name.LocalName == "instance")
        {
            var template = Template(contentRoot, (string?)e.Attribute("template") ?? "", made);
            if (template == null) return null;
            item = new Item { Name = (string?)e.Attribute("name") ?? template.Name, Children = new List<Item>(template.Children) };
        }
        else item = new Item { Name = (string?)e.Attribute("name") ?? "GameObject" };
        foreach (var child in e.Elements().Where(c => c.Name.LocalName is "object" or "instance"))
            if (Read(contentRoot, child, made) is { } c) item.Children.Add(c);
        return item;
    }
}
