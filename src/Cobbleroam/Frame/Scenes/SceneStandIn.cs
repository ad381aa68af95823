using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

/// <summary>
/// Holds the place of a scene whose own screens are not written yet: says so on screen, tells the loading overlay
/// the scene is ready, and offers the one way on that the flow needs (its button "ButtonContinue").
/// </summary>
public class SceneStandIn : Behaviour
{
    /// <summary>Text id of the notice shown.</summary>
    public string messageId = "";
    /// <summary>Text id of the button's label.</summary>
    public string buttonTextId = "standin_continue";
    public UIConsts.SCENE_ID nextScene = UIConsts.SCENE_ID.MAINMENU;
    public Text? message;
    public Text? buttonLabel;

    protected override void Start()
    {
        if (message != null) message.text = Localer.GetText(messageId);
        if (buttonLabel != null) buttonLabel.text = Localer.GetText(buttonTextId);
        EventManager.CallOnHideLoaderEvent(new EventData("OnHideLoaderEvent"));
    }

    public void ButtonContinueOnClick() => GameManager.InstanceIfExists?.GameFlow?.TransitToScene(nextScene);
}
