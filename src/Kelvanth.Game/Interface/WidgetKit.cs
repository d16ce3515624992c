using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>The few widget shapes every screen of the interface is built from, in the game's wooden look.</summary>
internal static class WidgetKit
{
    public static readonly Color Cream = new(0.96f, 0.92f, 0.8f, 1f);

    /// <summary>How far a price's one-coin picture is raised so its coin (painted in the picture's lower half) sits on the number's line.</summary>
    public const float CoinRaise = 5f;

    public static Sprite Sprite(string name) => GameSprites.SpriteNamed(name);

    /// <summary>A new widget under the parent: anchors, pivot, position and size in canvas pixels.</summary>
    public static RectTransform Widget(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        Place(rt, aMin, aMax, pivot, pos, size);
        return rt;
    }

    public static RectTransform Widget(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
        => Widget(name, parent.transform, aMin, aMax, pivot, pos, size);

    public static void Place(RectTransform rt, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    public static Image Img(string name, Component parent, Sprite? sprite, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = Widget(name, parent, aMin, aMax, pivot, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    public static Image Panel(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var img = Img(name, parent, Sprite("UI_Window"), aMin, aMax, pivot, pos, size);
        img.type = ImageType.Sliced;
        img.border = new SpriteBorder(8, 8, 8, 8);
        // A panel catches taps so they never reach the world below it.
        img.raycastTarget = true;
        return img;
    }

    public static Label Text(string name, Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, string text, TextAlignment align, Color? color = null)
    {
        var rt = Widget(name, parent, aMin, aMax, pivot, pos, size);
        var label = rt.gameObject.AddComponent<Label>();
        label.text = text;
        label.alignment = align;
        label.raycastTarget = false;
        if (color is Color c) label.color = c;
        return label;
    }

    /// <summary>Tints of a button that takes no taps: picture and caption both dimmed, so it reads as locked.</summary>
    public static readonly Color DisabledPicture = new(0.6f, 0.58f, 0.56f, 1f);
    public static readonly Color DisabledCaption = new(0.62f, 0.6f, 0.58f, 1f);

    /// <summary>A wooden button with a cream caption; pressed shows the pressed picture, disabled a dimmed raised one.</summary>
    public static Button Button(string name, Component parent, string caption, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Action? onClick = null)
    {
        var img = Img(name, parent, Sprite("UI_Button_0"), anchor, anchor, pivot, pos, size);
        img.type = ImageType.Sliced;
        img.border = new SpriteBorder(4, 4, 4, 4);
        img.raycastTarget = true;
        var button = img.gameObject.AddComponent<Button>();
        button.transition = SelectionTransition.SpriteSwap;
        button.pressedSprite = Sprite("UI_Button_1");
        if (onClick != null) button.onClick.AddListener(onClick);
        DimWhenLocked(button, Text(name + " Label", img, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, 1), Vector2.Zero, caption, TextAlignment.MiddleCenter, Cream));
        return button;
    }

    /// <summary>A wooden button that takes no taps shows its raised picture and its caption dimmed.</summary>
    public static void DimWhenLocked(Button button, Label caption)
    {
        button.disabledSprite = null;
        button.disabledSwapTint = DisabledPicture;
        button.disabledColor = DisabledCaption;
        button.caption = caption;
    }
}
