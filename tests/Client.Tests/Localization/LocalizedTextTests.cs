/*
 * Checks that LocalizedText fills a Label with the text of its key in the font of the current
 * language, and keeps it up to date. A manager is created first, then a label, and a stepped frame
 * lets the component fill it. After that, updates arrive through the static LocaleUpdate channel,
 * which a label joins while it lives and leaves when it is destroyed.
 */
using MageDuel.Client.Localization;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Localization;

/// <summary>
/// The subscriber counts below are exact, so a label or manager from a test running at the same
/// time would upset them.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class LocalizedTextTests
{
    /// <summary>
    /// The key is set after the component has been added to an active object, so the text cannot be
    /// right before a later step, and callers step a frame. The label is not assigned, so the
    /// component has to find the one on its own object.
    /// </summary>
    private static (Label label, LocalizedText text) CreateLabel(string key)
    {
        var go = new GameObject("Label", ui: true);
        var label = go.AddComponent<Label>();
        var text = go.AddComponent<LocalizedText>();
        text.key = key;
        return (label, text);
    }

    [Fact]
    public void Label_shows_its_key_and_follows_every_switch_in_the_language_font()
    {
        using var f = new LocaleFixture("en-US");
        var m = f.CreateManager();
        var (label, _) = CreateLabel("title_settings");
        f.Host.StepFrames(1);
        Assert.Equal(("Settings", (object?)f.En), (label.Text, (object?)label.Font));

        // No frame is stepped after a switch: the label must already be changed when the call
        // returns.
        m.ChangeToNextLocalization();
        Assert.Equal(("Настройки", (object?)f.Ru), (label.Text, (object?)label.Font));

        m.ChangeToNextLocalization();
        Assert.Equal(("设置", (object?)f.Chi), (label.Text, (object?)label.Font));
    }

    [Fact]
    public void Label_created_after_a_switch_shows_the_new_language_before_it_is_first_drawn()
    {
        using var f = new LocaleFixture("en-US");
        var m = f.CreateManager();
        // This switch is published before the label exists, so the label has to take the current
        // language by itself instead of waiting for a publish.
        m.ChangeToNextLocalization();

        var (label, _) = CreateLabel("title_shop");
        f.Host.StepFrames(1);

        Assert.Equal("Магазин", label.Text);
    }

    [Fact]
    public void Label_built_hidden_shows_its_text_the_moment_it_becomes_active()
    {
        // Windows are built hidden and opened from a click, a tween's end or a handler; the frame
        // that opens one draws it, so the label must not wait for its first update.
        using var f = new LocaleFixture("ru-RU");
        f.CreateManager();
        var window = new GameObject("Window", ui: true);
        window.SetActive(false);
        var (label, _) = CreateLabel("title_ok");
        // Under an inactive parent the label is inactive too, so the frame below leaves its text
        // empty.
        label.GameObject.Transform.SetParent(window.Transform);
        f.Host.StepFrames(1);
        Assert.True(string.IsNullOrEmpty(label.Text));

        window.SetActive(true);

        Assert.Equal(("ОК", (object?)f.Ru), (label.Text, (object?)label.Font));
    }

    [Fact]
    public void Destroyed_label_leaves_the_channel_and_an_unknown_key_shows_the_missing_text()
    {
        using var f = new LocaleFixture("en-US");
        f.CreateManager();
        var (label, text) = CreateLabel("no_such_label_key");
        f.Host.StepFrames(1);
        Assert.Equal("Localized text not found", label.Text);
        // The one subscriber is the label, so the manager itself does not listen to its own
        // channel.
        Assert.Equal(1, LocalizationManager.LocaleUpdate.Count);

        // A label that stayed subscribed would still be called at the next switch after its object
        // is gone.
        GameObject.Destroy(text.GameObject);
        f.Host.StepFrames(1);

        Assert.Equal(0, LocalizationManager.LocaleUpdate.Count);
    }

    [Fact]
    public void Label_assigned_elsewhere_is_filled_and_set_locale_text_applies_the_font()
    {
        using var f = new LocaleFixture("zh-CN");
        f.CreateManager();
        var target = new GameObject("Target", ui: true).AddComponent<Label>();
        // The holder has no Label of its own, so its text field must name the target before the
        // first frame fills it.
        var holder = new GameObject("Holder", ui: true).AddComponent<LocalizedText>();
        holder.key = "title_pets";
        holder.text = target;
        f.Host.StepFrames(1);
        Assert.Equal("宠物", target.Text);

        var other = new GameObject("Other", ui: true).AddComponent<Label>();
        // The text is shown as given and not looked up as a key, so numbers and ready-made strings
        // can use the language's font as well.
        LocalizationManager.SetLocaleText("12", other);
        Assert.Equal(("12", (object?)f.Chi), (other.Text, (object?)other.Font));
    }
}
