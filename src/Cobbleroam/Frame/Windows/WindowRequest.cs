namespace Cobbleroam.Frame.Windows;

/// <summary>
/// Asks for a window the way the game's openers do: the open-window event, the window's id under "form" and the
/// rest of the payload beside it for the window's controller.
/// </summary>
public static class WindowRequest
{
    public const string EventName = "OnOpenFormNeededEvent";
    public const string FormKey = "form";

    public static void Open(UIConsts.FORM_ID id, params (string Key, object Value)[] payload)
    {
        var data = new EventData(EventName);
        data.Data[FormKey] = id;
        foreach (var (key, value) in payload) data.Data[key] = value;
        EventManager.CallOnOpenFormNeededEvent(data);
    }
}
