using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;

namespace Cobbleroam.Shop;

/// <summary>
/// The shop's place on the castle screen's HUD: it makes the slot-machine button once the machine was introduced
/// to the player.
/// </summary>
public class ShopHud : Behaviour
{
    public const string SlotMachineButtonTemplate = "Prefabs/UI/main_menu/SlotMachineButton";

    public GameObject? slotMachineButton;

    protected override void Start()
    {
        var p = GameManager.Player;
        if (p == null) return;
        // The slot-machine tutorial introduces the machine (and makes the button itself the first time).
        if (p.slotMachineIntroduced) ShowSlotMachineButton();
        MakeMoreGamesWindow();
    }

    // The more-games window waits hidden on the castle screen while the list is switched on.
    private static void MakeMoreGamesWindow()
    {
        var data = GameManager.InstanceIfExists?.GameData;
        var canvas = GameObject.Find("UICanvas");
        if (data == null || !data.ShowMoreGames || canvas == null) return;
        var template = Resources.Load<GameObject>(MoreGamesUIController.Template);
        if (template == null) return;
        var window = Instantiate(template, canvas.transform, false);
        window.name = "MoreGamesWindow";
        window.SetActive(false);
    }

    public void ShowSlotMachineButton()
    {
        if (slotMachineButton != null) return;
        var template = Resources.Load<GameObject>(SlotMachineButtonTemplate);
        if (template == null) return;
        slotMachineButton = Instantiate(template, transform, false);
        slotMachineButton.name = "SlotMachineButton";
    }
}
