using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// A label that shows the build's version: the packaged text "versionData", or the application's own version
/// when the package carries none.
/// </summary>
public class VersionInfoLabel : Behaviour
{
    public const string ResourcePath = "versionData";

    public Text? _text;

    protected override void Start()
    {
        if (_text == null) return;
        var packaged = Resources.Load<TextAsset>(ResourcePath)?.text.Trim();
        _text.text = string.IsNullOrEmpty(packaged) ? Application.version : packaged;
    }
}
