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

    // Start rather than OnEnable: the scene sets the key after adding the component, and Start
    // still comes before the label's first drawing.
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
