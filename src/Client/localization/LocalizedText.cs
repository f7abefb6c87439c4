using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Localization;

/// <summary>
/// A fixed label that shows the text of one key in the current language and follows language
/// switches. It reads the table when it first becomes active, so a label created after a switch
/// shows the new language at once.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>The localisation key, set by the scene.</summary>
    public string key = "";

    /// <summary>The label to fill; when null, the label on the same object.</summary>
    public Label? text;

    private Action? _refresh;

    // A label that becomes active after its key was set (a window built hidden, then opened) is
    // filled at once, since the frame that opens it may draw it before any update runs. A label
    // added to an active object has no key yet; Start fills that one.
    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(key)) UpdateText();
    }

    protected override void Start()
    {
        UpdateText();
        _refresh = UpdateText;
        LocalizationManager.LocaleUpdate.Subscribe(_refresh);
    }

    protected override void OnDestroy()
    {
        if (_refresh != null) LocalizationManager.LocaleUpdate.Del(_refresh);
    }

    public void UpdateText()
    {
        text ??= GetComponent<Label>();
        if (text == null) return;
        var manager = LocalizationManager.instance;
        if (manager == null) return;
        text.Text = manager.GetLocalizedValue(key);
        text.Font = manager._currentFont;
    }
}
