/*
 * Checks how the popup answers its static channels: a message, a lack of coins and the start of a
 * battle. CreatePopup wires a popup by hand inside a UiFixture, and each test then publishes and
 * looks at the text, the active flag and the icons through VisibleIcons. The fixture must come
 * first, because the popup takes its texts and fonts from the fixture's language.
 */
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Ui;

[Collection(ClientStaticStateCollection.Name)]
public sealed class PopupControllerUITests
{
    /// <summary>A popup wired as a scene would: a label and ten icon objects under one panel.</summary>
    private static PopupControllerUI CreatePopup()
    {
        var go = new GameObject("Popup", ui: true);
        // Kept inactive while the label and icons are filled in, so that the popup does not set
        // itself up with empty fields.
        go.SetActive(false);
        // An off-centre start, so the test for the centred position proves that the popup moved
        // itself.
        go.RectTransform!.AnchoredPosition = new Vector2(140, -60);
        var popup = go.AddComponent<PopupControllerUI>();
        popup.MessageText = new GameObject("Text", ui: true).AddComponent<Label>();
        popup.MessageText.GameObject.Transform.SetParent(go.Transform);
        // Icon object i goes into slot i, so the indexes that VisibleIcons returns can be compared
        // with coin kinds directly.
        for (int i = 0; i < popup.IconGO.Length; i++)
        {
            var icon = new GameObject("Icon" + i, ui: true);
            icon.Transform.SetParent(go.Transform);
            popup.IconGO[i] = icon;
        }
        // Activation lets the popup set itself up: it moves to the centre, starts listening and
        // hides itself again, so callers get a hidden popup.
        go.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Reads each icon's own flag and not the panel's, so the result does not depend on whether the
    /// popup itself is open.
    /// </summary>
    private static int[] VisibleIcons(PopupControllerUI p) =>
        Enumerable.Range(0, p.IconGO.Length).Where(i => p.IconGO[i]!.ActiveSelf).ToArray();

    [Fact]
    public void Created_popup_is_centred_and_hidden()
    {
        using var f = new UiFixture();
        var popup = CreatePopup();

        Assert.Equal(Vector2.Zero, popup.GameObject.RectTransform!.AnchoredPosition);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Missing_hard_coins_show_the_notice_with_only_their_icon_then_a_message_shows_no_icon()
    {
        using var f = new UiFixture("ru-RU");
        var popup = CreatePopup();

        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(9);

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("Недостаточно ресурсов!", popup.MessageText!.Text);
        Assert.Same(f.Locale.Ru, popup.MessageText.Font);
        Assert.Equal([9], VisibleIcons(popup));

        // Published while the coins notice is still open, so the empty icon list below shows that
        // a message clears icon 9.
        PopupControllerUI.OpenPopupWithMessage.Publish("Wait Tournament Room");

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("Wait Tournament Room", popup.MessageText.Text);
        Assert.Empty(VisibleIcons(popup));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Each_coin_kind_shows_its_own_icon_alone(int kind)
    {
        using var f = new UiFixture();
        var popup = CreatePopup();
        // Opens with icon 9 first, so the kind under test also has to switch that one off; for
        // kind 9 it checks that a repeat keeps the icon.
        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(9);

        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(kind);

        Assert.Equal([kind], VisibleIcons(popup));
        Assert.Equal("Not enough resources!", popup.MessageText!.Text);
    }

    /// <summary>
    /// The values just outside the valid slots 0 to 9: they must neither throw nor leave an icon
    /// on, and the notice still opens.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void Kind_outside_the_ten_shows_the_notice_without_an_icon(int kind)
    {
        using var f = new UiFixture();
        var popup = CreatePopup();

        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(kind);

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Empty(VisibleIcons(popup));
    }

    [Fact]
    public void Second_message_replaces_the_first_and_one_close_hides_the_popup()
    {
        using var f = new UiFixture();
        var popup = CreatePopup();

        PopupControllerUI.OpenPopupWithMessage.Publish("first");
        PopupControllerUI.OpenPopupWithMessage.Publish("second");
        Assert.Equal("second", popup.MessageText!.Text);

        // Messages are not queued: after two of them a single close hides the popup, and the first
        // does not come back.
        popup.PopupClose();
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Open_popup_closes_when_a_battle_starts()
    {
        using var f = new UiFixture();
        var popup = CreatePopup();
        PopupControllerUI.OpenPopupWithMessage.Publish("api get error");

        EventManager.BattleStart.Publish();

        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Language_file_without_the_key_shows_the_missing_text()
    {
        using var f = new UiFixture();
        var popup = CreatePopup();
        // Loaded after the popup was created, so the result also shows that the text is looked up
        // when the popup opens and not kept from before.
        f.Manager.LoadLocalizedText("Locale_None.json");

        PopupControllerUI.OpenPopupNotEnoughCoins.Publish(8);

        Assert.Equal("Localized text not found", popup.MessageText!.Text);
    }

    [Fact]
    public void Destroyed_popup_leaves_its_channels()
    {
        using var f = new UiFixture();
        var popup = CreatePopup();

        GameObject.Destroy(popup.GameObject);
        // Destruction is completed by the frame step, so the listener counts are read only after
        // it.
        f.Host.StepFrames(1);

        Assert.Equal((0, 0, 0), (PopupControllerUI.OpenPopupWithMessage.Count, PopupControllerUI.OpenPopupNotEnoughCoins.Count, EventManager.BattleStart.Count));
        // With no listeners left this must simply do nothing; a forgotten one would act on a
        // destroyed popup.
        PopupControllerUI.OpenPopupWithMessage.Publish("after");
    }
}
