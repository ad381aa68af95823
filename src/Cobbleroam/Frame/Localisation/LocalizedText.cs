using System.Reflection;
using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>Binds a text element to a text id and rewrites it whenever the text table reloads.</summary>
public class LocalizedText : Behaviour
{
    public string TextID = "";

    private Component? _textComponent;
    private Component? _textMeshComponent;
    private bool _looked;

    /// <summary>The plain text element on this object (a component type named "Text" with a text property).</summary>
    public Component? textComponent { get { Look(); return _textComponent; } }

    /// <summary>The distance-field text element on this object (any other component with a text property).</summary>
    public Component? textMeshComponent { get { Look(); return _textMeshComponent; } }

    protected override void OnEnable()
    {
        EventManager.OnLocalizationLoadedEvent += OnLocalizationLoaded;
        RefreshText();
    }

    protected override void OnDisable() => EventManager.OnLocalizationLoadedEvent -= OnLocalizationLoaded;

    protected override void OnDestroy() => EventManager.OnLocalizationLoadedEvent -= OnLocalizationLoaded;

    protected override void Start() => RefreshText();

    public void OnLocalizationLoaded(EventData? eData) => RefreshText();

    public void Reload() => RefreshText();

    public void RefreshText()
    {
        var target = textComponent ?? textMeshComponent;
        if (target == null)
        {
            Debug.LogError("Can't set localized text: no text element (plain or distance-field) found on " + gameObject.name);
            return;
        }
        TextProperty(target.GetType())!.SetValue(target, Localer.GetText(TextID));
    }

    private void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var c in gameObject.GetComponents<Component>())
        {
            if (c == this || TextProperty(c.GetType()) == null) continue;
            if (c.GetType().Name == "Text") _textComponent ??= c;
            else _textMeshComponent ??= c;
        }
    }

    private static PropertyInfo? TextProperty(Type t)
    {
        var p = t.GetProperty("text", BindingFlags.Public | BindingFlags.Instance);
        return p != null && p.PropertyType == typeof(string) && p.CanWrite ? p : null;
    }
}
