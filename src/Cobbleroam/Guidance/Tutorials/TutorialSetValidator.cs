/*
 * Checks tutorial sets against the content and returns the problems as text, without changing the
 * sets. Validate first joins the nodes of the sets and has Showable work out which names can ever
 * start, then goes through each set node by node and hands each step to CheckStep. TutorialContent
 * supplies the lookups as functions, so the rules here do not depend on how the content is loaded.
 * An empty result means that no rule was broken.
 */
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using SC = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;
using Kind = Cobbleroam.Guidance.Tutorials.TutorialNodeData.CustomActionType;
using UIType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialUIData.TutorialUIType;
using CB = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.CallBackType;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>What a tutorial set may name, as the content holds it.</summary>
public sealed class TutorialContent
{
    /// <summary>
    /// The lookups answer true until replaced, so a caller that sets only some of them gets no
    /// complaints from the rest.
    /// </summary>
    public Func<string, bool> Text = _ => true;
    public Func<string, bool> FramePack = _ => true;
    public Func<string, bool> Template = _ => true;
    public Func<string, bool> Sprite = _ => true;
    public Func<int, bool> Level = _ => true;
    public Func<GameData.ShopItemType, bool> ShopItem = _ => true;
    public Func<string, bool> Upgrade = _ => true;
}

/// <summary>
/// The rules a tutorial set must keep, checked by the content check: each name it gives exists, each node has
/// steps, and a node depends only on tutorials that can be shown at all. Each problem names its set and node.
/// </summary>
public static class TutorialSetValidator
{
    /// <summary>Problems of the sets, which are checked together (a node may depend on one of the other set).</summary>
    public static List<string> Validate(IReadOnlyList<(string name, MainTutorialsDataSO set)> sets, TutorialContent content)
    {
        var problems = new List<string>();
        // Joined before any node is checked, because a dependency may point into a set that comes
        // later in the list.
        var all = sets.SelectMany(s => s.set.tutorials.Select(n => (s.name, n))).ToList();
        var showable = Showable(all.Select(x => x.n).ToList(), content);
        foreach (var (setName, set) in sets)
        {
            // Made anew for each set, so names are compared within a set only.
            var seen = new HashSet<Consts.TutorialNames>();
            foreach (var node in set.tutorials)
            {
                void Say(string what) => problems.Add(setName + ": " + node.tutorialName + ": " + what);
                // Tested before the name is recorded, so several nameless nodes each get this
                // message and not the one about a repeated name.
                if (node.tutorialName == Consts.TutorialNames.none) Say("the node has no name");
                else if (!seen.Add(node.tutorialName)) Say("the name is used by an earlier node of the set");
                if (node.tutorialsActions.Count == 0) Say("the node has no steps");
                foreach (var level in node.levelNumbers)
                    if (level != -1 && !content.Level(level)) Say("level " + level + " is not in the level table");
                if (MainTutorialsManager.DormantConditions.Contains(node.tutorialStartCondition))
                    Say("its start condition " + node.tutorialStartCondition + " is raised by nothing: it would never start");
                foreach (var dep in node.dependsOnTutorials)
                {
                    // A missing dependency gets this message alone; the showable test is for names
                    // that exist. Unlike in Showable, each entry is judged by itself, so one bad
                    // entry is reported even if another would let the node start.
                    if (!all.Any(x => x.n.tutorialName == dep)) Say("it depends on " + dep + ", which no set has");
                    else if (!showable.Contains(dep)) Say("it depends on " + dep + ", which can never be shown");
                }
                // Steps are reported by their index from 0, the same number the saved progress
                // uses.
                for (var i = 0; i < node.tutorialsActions.Count; i++)
                    CheckStep(node.tutorialsActions[i], i, content, w => Say("step " + i + ": " + w));
            }
        }
        return problems;
    }

    /// <summary>The tutorials that can start at all: steps, a way in, a start some event raises, and a dependency that can be shown (or none).</summary>
    private static HashSet<Consts.TutorialNames> Showable(List<Node> nodes, TutorialContent content)
    {
        // One usable level is enough: with levels 3 and 999 and only 3 in the table the node has a
        // way in, though Validate still reports 999.
        bool WayIn(Node n) =>
            n.levelNumbers.Any(l => l == -1 || content.Level(l))
            || n.tutorialStartCondition is SC.FinishedQuest or SC.DonkeyPanelIsShown
            || n.tutorialName == Consts.TutorialNames.UI_TUTORIAL_3;
        var result = new HashSet<Consts.TutorialNames>();
        bool grew;
        // Repeats until a pass adds nothing, so node order does not matter. If A depends on B and
        // stands before it, pass one adds B, pass two adds A and pass three ends the loop. Two
        // nodes that depend only on each other are never added. It must end, as each further pass
        // needs a new name.
        do
        {
            grew = false;
            foreach (var n in nodes)
            {
                if (result.Contains(n.tutorialName) || n.tutorialsActions.Count == 0 || !WayIn(n)
                    || MainTutorialsManager.DormantConditions.Contains(n.tutorialStartCondition)) continue;
                // One dependency already in the result is enough, while a node without
                // dependencies passes straight through.
                if (n.dependsOnTutorials.Count > 0 && !n.dependsOnTutorials.Any(result.Contains)) continue;
                result.Add(n.tutorialName);
                grew = true;
            }
        } while (grew);
        return result;
    }

    /// <summary>
    /// Only the payload that the step's kind names is examined, so leftovers in the others raise
    /// nothing.
    /// </summary>
    private static void CheckStep(Node.TutorialNodeSequenceData step, int index, TutorialContent c, Action<string> say)
    {
        // An empty id counts as not used and passes.
        void Text(string id, string where) { if (id.Length > 0 && !c.Text(id)) say(where + " names the text id \"" + id + "\", which the text tables lack"); }
        void Template(string name) { if (!c.Template(name)) say("it needs the template " + name + ", which the content lacks"); }
        void Form(Node.TutorialUIFormData f, string where)
        {
            Text(f.textID, where);
            if (f.framesAnimationPackName.Length > 0 && !c.FramePack(f.framesAnimationPackName))
                say(where + " names the frame pack \"" + f.framesAnimationPackName + "\", which the frame library lacks");
            foreach (var s in new[] { f.imageName, f.additionalImage }.Concat(f.additionalImages))
                if (s.Length > 0 && !c.Sprite(s)) say(where + " names the sprite \"" + s + "\", which the art lacks");
            // Needed for any window, whatever it shows.
            Template("TutorialWindowPrefab");
        }
        void PopUp(Node.TutorialPopUpData p, string where)
        {
            Text(p.textID, where);
            Template("InfoPopUp");
            if (p.fader) Template("UIFader");
            if (p.arrow && p.tutorialArrowData.blockOtherUIElements) Template("TutorialRaycastBlocker");
        }
        void Arrow(Node.TutorialArrowData a)
        {
            Template("SimpleUIArrow");
            if (a.fader) Template("UIFader");
            else if (a.blockOtherUIElements) Template("TutorialRaycastBlocker");
        }
        void Window(Node.MainTutorialDataContainer d)
        {
            // The pattern takes in both callbacks before the && applies, so the NONE test holds
            // for opened and closed windows alike.
            if (d.callBack is CB.OpenedWindow or CB.ClosedWindow && d.formID == UIConsts.FORM_ID.NONE)
                say("it waits for a window but names none");
        }
        switch (step.tutorialActionType)
        {
            case Node.TutorialActionType.ui:
                var ui = step.uiData;
                Window(ui);
                switch (ui.uiType)
                {
                    case UIType.form: Form(ui.formData, "its window"); break;
                    case UIType.popUp: PopUp(ui.popUpData, "its popup"); break;
                    case UIType.arrow: Arrow(ui.arrowData); break;
                }
                break;
            case Node.TutorialActionType.gameBoard:
                var b = step.gameBoardData;
                // A board window has no flag, so a filled text id or frame pack name stands for
                // one.
                if (b.uiForm.textID.Length > 0 || b.uiForm.framesAnimationPackName.Length > 0) Form(b.uiForm, "its board window");
                if (b.tutorialPopUp.textID.Length > 0) PopUp(b.tutorialPopUp, "its board popup");
                break;
            case Node.TutorialActionType.custom:
                var d = step.customTutorialData;
                if (d.form) Form(d.formData, "its window");
                // The popup is checked only when it is the sole guidance; form and arrow are each
                // checked on their own flag.
                if (d.popUp && !d.form && !d.arrow) PopUp(d.tutorialPopUp, "its popup");
                if (d.arrow) Arrow(d.arrowData);
                switch (d.customActionType)
                {
                    case Kind.BombTutorial or Kind.LightingTutorial: Template(MainTutorialsManager.PowerUpDemoTemplate); break;
                    case Kind.ShopItemPurchasing:
                        // None is refused before the lookup is asked, so it is reported even with
                        // the default lookup that accepts everything.
                        if (d.shopItemName == GameData.ShopItemType.None || !c.ShopItem(d.shopItemName))
                            say("it is about the shop item " + d.shopItemName + ", which the shop does not sell");
                        break;
                    case Kind.UpgradePurchasing:
                        if (d.upgradeName.Length == 0 || !c.Upgrade(d.upgradeName)) say("it is about the upgrade \"" + d.upgradeName + "\", which no castle has");
                        break;
                    case Kind.ShowDialogue:
                        if (d.dialogueName == Consts.DialoguesNames.none) say("it plays no dialogue");
                        break;
                }
                break;
        }
    }
}
