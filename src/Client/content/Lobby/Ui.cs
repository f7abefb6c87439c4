/*
 * Wraps UiBuilder with the colours, shadows and anchoring that the lobby's windows share. Rect and
 * Fill make the bare rectangles, and Plain, Icon, Button, Window and Dimmer put labels, images or
 * panels on them. Text goes through Plain, and RoundButton through Button and Icon, so a change to
 * one of those shows in what is built on it. The helpers keep no state: each adds objects under
 * the given parent and returns the part a caller goes on to adjust.
 */
using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>Small builders the lobby's screens are put together with, in the house look.</summary>
internal static class Ui
{
    public static readonly Color Gold = new(255, 206, 84);
    public static readonly Color GoldDeep = new(214, 140, 40);

    /// <summary>
    /// Both anchors meet in one point, so the size holds however large the parent is. Offsets count
    /// upwards: with an anchor at the parent's top, a y of -28 lies 28 units below that edge.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rect = UiBuilder.CreateRect(parent, name, size);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = pos;
        return rect;
    }

    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rect = UiBuilder.CreateRect(parent, name, Vector2.Zero);
        UiBuilder.Stretch(rect, inset);
        return rect;
    }

    /// <summary>A label that shows a localisation key's text and follows language switches.</summary>
    public static Label Text(Transform parent, string key, float fontSize, TextAlign align = TextAlign.Center)
    {
        // The object is named after its key, and the LocalizedText added here supplies the words,
        // so the label itself starts out blank.
        var label = Plain(parent, "", fontSize, align);
        label.GameObject.Name = key;
        label.GameObject.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>A label for values (numbers, names) that are not looked up.</summary>
    public static Label Plain(Transform parent, string text, float fontSize, TextAlign align = TextAlign.Center)
    {
        var label = UiBuilder.CreateLabel(parent, text, Vector2.Zero, fontSize, align);
        // The label covers its whole parent, so the parent decides where text sits; callers
        // wanting a smaller area pass a Rect of that size.
        UiBuilder.Stretch(label.Rect);
        label.WordWrap = false;
        label.ShadowColor = new Color(0, 0, 0, 110);
        return label;
    }

    public static Image Icon(Transform parent, Picture picture, Vector2 anchor, Vector2 pos, float size)
    {
        var rect = Rect(parent, picture.Name, anchor, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        var img = rect.GameObject.AddComponent<Image>();
        img.Picture = picture;
        // Icons often lie on buttons, and must let presses through to them.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A raised button: gradient body in its colours, a bright rim, a soft shadow.</summary>
    public static Button Button(Transform parent, string name, Vector2 size, Color top, Color bottom, Action onClick, float radius = 18)
    {
        var rect = UiBuilder.CreateRect(parent, name, size);
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = top;
        img.GradientBottom = bottom;
        img.CornerRadius = radius;
        img.OutlineWidth = 2f;
        img.OutlineColor = new Color(255, 255, 255, 70);
        img.DropShadow = true;
        var shine = UiBuilder.CreateImage(rect, "Shine", Vector2.Zero, new Color(255, 255, 255, 46), radius);
        // The shine covers the upper 48 percent. Its negative SizeDelta trims that area: on a
        // button 58 high, 27.8 less 4 leaves about 23.8 units, fading to nothing at the lower end.
        shine.Rect.AnchorMin = new Vector2(0, 0.52f);
        shine.Rect.AnchorMax = Vector2.One;
        shine.Rect.SizeDelta = new Vector2(-8, -4);
        shine.Rect.AnchoredPosition = new Vector2(0, -2);
        shine.GradientBottom = new Color(255, 255, 255, 0);
        shine.RaycastTarget = false;
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Button RoundButton(Transform parent, string name, Picture icon, float size, Action onClick)
    {
        // A corner radius of half the size turns the square button into a circle. At 0.62 of the
        // size, the icon's diagonal is about 0.88 of the diameter, so its corners stay inside.
        var b = Button(parent, name, new Vector2(size, size), new Color(72, 64, 118), new Color(40, 34, 72), onClick, size / 2);
        Icon(b.GameObject.Transform, icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
        return b;
    }

    public static Panel Window(Transform parent, string name, Vector2 size)
    {
        var panel = UiBuilder.CreatePanel(parent, name, size);
        // With anchors at both top corners, the negative width is taken off the panel's own: the
        // stripe ends one corner radius short of either side and clear of the rounding.
        var stripe = UiBuilder.CreateImage(panel.Rect, "Accent", new Vector2(-2 * UiTheme.PanelRadius, 6), Gold, 3);
        stripe.Rect.AnchorMin = new Vector2(0, 1);
        stripe.Rect.AnchorMax = Vector2.One;
        stripe.Rect.Pivot = new Vector2(0.5f, 1);
        stripe.Rect.AnchoredPosition = new Vector2(0, -1);
        stripe.RaycastTarget = false;
        return panel;
    }

    /// <summary>A full-screen layer that dims what is behind it and takes the presses meant for it.</summary>
    public static RectTransform Dimmer(Transform parent, string name, byte alpha = 150)
    {
        var rect = Fill(parent, name);
        rect.GameObject.AddComponent<Image>().Color = new Color(6, 6, 18, alpha);
        return rect;
    }
}
