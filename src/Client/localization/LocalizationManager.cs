using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using MageDuel.Client.Core;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Localization;

/// <summary>
/// The localisation store: picks the language, holds the key-to-text table of its file and the
/// font of its script, and tells labels to refresh after the player switches the language.
/// One manager lives for the whole run (its object survives scene changes); everything runs on
/// the main loop.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string EnglishFile = "Locale_En.json";
    public const string RussianFile = "Locale_Ru.json";
    public const string ChineseFile = "Locale_Chi.json";

    /// <summary>Stored-settings key of the chosen language's file name.</summary>
    public const string LocaleSettingKey = "locale";

    /// <summary>Published after a language switch; labels refresh on it.</summary>
    public static readonly EventTrigger LocaleUpdate = new();

    /// <summary>The one live manager; null until the start-up scene has created it.</summary>
    public static LocalizationManager? instance;

    /// <summary>Fonts of the three languages, set by the scene that creates the manager.</summary>
    public FontHandle? EnglishFont;
    public FontHandle? RussianFont;
    public FontHandle? ChineeseFont;

    public Dictionary<string, string>? localizedText;

    public string missingTextString = "Localized text not found";

    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    private bool isReady;

    // The file of the loaded language; the font follows it, so fonts that the scene assigns after
    // the first load still reach every label.
    private string _currentFile = "";

    /// <summary>The font of the loaded language (English for an unknown file).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public FontHandle? _currentFont => FontOf(_currentFile);

    /// <summary>The file name the last load asked for.</summary>
    public string CurrentFile => _currentFile;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;

        var settings = Host.Settings;
        string fileName;
        if (settings.HasKey(LocaleSettingKey))
        {
            fileName = settings.GetString(LocaleSettingKey);
        }
        else
        {
            fileName = FileForLanguage(Host.Device.SystemLanguage);
            settings.SetString(LocaleSettingKey, fileName);
            settings.Save();
        }
        LoadLocalizedText(fileName);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The language file for a device language, given as a culture name ("zh-Hant-TW", "ru-RU")
    /// or a language name ("ChineseTraditional", "Russian"): Chinese of any form, Russian, and
    /// English for everything else.
    /// </summary>
    public static string FileForLanguage(string? language)
    {
        var l = (language ?? "").Trim().ToLowerInvariant();
        if (IsLanguage(l, "zh", "chinese")) return ChineseFile;
        if (IsLanguage(l, "ru", "russian")) return RussianFile;
        return EnglishFile;
    }

    private static bool IsLanguage(string l, string code, string name) =>
        l == code || l.StartsWith(code + "-", StringComparison.Ordinal) || l.StartsWith(code + "_", StringComparison.Ordinal)
        || l.StartsWith(name, StringComparison.Ordinal);

    /// <summary>
    /// Replaces the table with the texts of the named language file. A file that cannot be found
    /// or read leaves the table empty, so every lookup returns <see cref="missingTextString"/>.
    /// </summary>
    public void LoadLocalizedText(string fileName)
    {
        _currentFile = fileName ?? "";
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);

        var log = Log;
        var resources = GameObject?.Host.Services.Get<LocaleResources>() ?? LocaleResources.Default;
        var text = resources.LoadText(_currentFile.Replace(".json", ""));
        if (text == null)
        {
            log?.Error("Cannot find file!");
        }
        else
        {
            try
            {
                var data = JsonSerializer.Deserialize<LocalizationData>(text);
                if (data?.items == null)
                {
                    log?.Error("Language file " + _currentFile + " has no items");
                }
                else
                {
                    foreach (var item in data.items)
                    {
                        if (item?.key == null) continue;
                        // A repeated key keeps its first text: the file's author wrote that one first
                        // and a later copy is most likely a paste slip.
                        if (!localizedText.TryAdd(item.key, item.value ?? ""))
                            log?.Warning("Language file " + _currentFile + " repeats the key " + item.key);
                    }
                    log?.Log("Data loaded, dictionary contains: " + localizedText.Count + " entries");
                }
            }
            catch (JsonException e)
            {
                log?.Error("Language file " + _currentFile + " is not valid JSON: " + e.Message);
            }
        }
        isReady = true;
    }

    /// <summary>
    /// Switches English → Russian → Chinese → English, stores and loads the next file, returns its
    /// name. Any other stored value (an edited or damaged settings file) leads to English: a switch
    /// to no language at all would leave every label unreadable with no way back.
    /// </summary>
    public string ChangeToNextLocalization()
    {
        var settings = Host.Settings;
        var current = settings.HasKey(LocaleSettingKey) ? settings.GetString(LocaleSettingKey) : "";
        var next = current switch
        {
            EnglishFile => RussianFile,
            RussianFile => ChineseFile,
            _ => EnglishFile, // after Chinese, and after anything unknown
        };
        settings.SetString(LocaleSettingKey, next);
        settings.Save();
        LoadLocalizedText(next);
        LocaleUpdate.Publish();
        return next;
    }

    /// <summary>The text for the key, or <see cref="missingTextString"/>; never null.</summary>
    public string GetLocalizedValue(string key)
    {
        if (key != null && localizedText != null && localizedText.TryGetValue(key, out var value)) return value;
        return missingTextString;
    }

    /// <summary>Sets the label's font to the live manager's current font, then its text.</summary>
    public static void SetLocaleText(string txt, Label? label)
    {
        if (label == null) return;
        if (instance != null) label.Font = instance._currentFont;
        label.Text = txt;
    }

    public FontHandle? GetFont() => _currentFont;

    public bool GetIsReady() => isReady;

    /// <summary>
    /// The font of a language file, English for any other name. A language whose font the scene
    /// left unset takes the engine's font for its script, so no label falls back to a font
    /// without its glyphs.
    /// </summary>
    public FontHandle? FontOf(string fileName)
    {
        var (font, script) = fileName switch
        {
            RussianFile => (RussianFont, FontScript.Cyrillic),
            ChineseFile => (ChineeseFont, FontScript.Chinese),
            _ => (EnglishFont, FontScript.Latin),
        };
        if (font != null) return font;
        return GameObject?.Host.Services.Get<FontLibrary>()?.For(script);
    }

    private AppLog? Log => GameObject?.Host.Log;
}
