/*
 * Builds one screen of interface elements in code and keeps three of them moving. Build has
 * BuildScreen create the canvas and its children through the helpers Element, Picture, Label and
 * RoundButton, which add components to scene objects and return them for further settings.
 * BuildScreen returns a Demo record of the parts needed after the build. Build hands it to an
 * Animator component, whose frame tick sets the bar, the ring and the spinner from the scene's
 * time.
 */
using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Raylib_cs;
using PColor = Pindle.Platform.Mathx.Color;
using UImage = Pindle.Platform.UI.Image;
using Tarnwick.Pindle.UI;

namespace Pindle.Demos;

/// <summary>
/// A stand-alone window with one screen of every kind of interface element (<c>--demo ui</c>): a top bar of icon
/// buttons, a progress bar and ring, rich-text labels, a faded group, a scrolling two-column grid and a render
/// texture shown through a raw image (<see cref="RenderTexture"/> given by whoever renders into it). It checks the
/// drawer by eye and by screenshot.
/// </summary>
public static class UiDemo
{
    private static readonly PColor Ink = PColor.FromHex("#2B2D42");
    private static readonly PColor Panel = PColor.FromHex("#FFFFFF");
    /// <summary>
    /// The Level label's colour tag repeats this hex value as text, and the Collection title
    /// repeats Violet's, so a change here has to be made there too.
    /// </summary>
    private static readonly PColor Accent = PColor.FromHex("#FF8A3D");
    private static readonly PColor Teal = PColor.FromHex("#2EC4B6");
    private static readonly PColor Violet = PColor.FromHex("#7B61FF");

    /// <summary>Builds the demo screen into a scene; an animator keeps the bars and the ring moving.</summary>
    public static void Build(Scene scene)
    {
        var demo = BuildScreen(scene);
        var animator = scene.CreateObject("Demo animator").AddComponent<Animator>();
        animator.Demo = demo;
    }

    /// <summary>
    /// Progress and Ring are the coloured fills, not the pale plates behind them, because
    /// FillAmount has to cut only the coloured part.
    /// </summary>
    internal sealed record Demo(UImage Progress, UImage Ring, RectTransform Spinner, RawImage Raw);

    /// <summary>
    /// Both anchors get the same point, so size is the element's real size and position is an
    /// offset from that point of the parent, with y pointing up. Anchor (1, 1) with position (-64,
    /// -70) lies 64 left of and 70 below the parent's top right corner.
    /// </summary>
    private static RectTransform Element(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Adds the image to the object that already holds the rectangle, so an object can carry both a
    /// picture and a button. Callers use the returned image to set the fill mode or turn off
    /// RaycastTarget.
    /// </summary>
    private static UImage Picture(RectTransform rt, Sprite? sprite, PColor color)
    {
        var image = rt.SceneObject.AddComponent<UImage>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The text gets a child object stretched over the parent, so the parent's size decides the
    /// text box. Callers therefore make a sized element first and pass its object here.
    /// </summary>
    private static Text Label(Scene scene, SceneObject parent, string text, float size, PColor color, TextAnchor align, bool bold = false)
    {
        var rt = scene.CreateObject("Label", parent).AddComponent<RectTransform>();
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    private static Button RoundButton(Scene scene, SceneObject parent, Vector2 anchor, Vector2 position, IconKind icon, PColor back)
    {
        var rt = Element(scene, icon.ToString(), parent, anchor, new Vector2(84, 84), position);
        Picture(rt, Sprite.Circle, back);
        var button = rt.SceneObject.AddComponent<Button>();
        var glyph = Element(scene, "Icon", rt.SceneObject, new Vector2(0.5f), new Vector2(48, 48), Vector2.Zero);
        // The icon lies over the circle but takes no pointer hits, so a press reaches the circle,
        // whose object carries the Button.
        Picture(glyph, Sprite.For(icon), PColor.White).RaycastTarget = false;
        return button;
    }

    private static Demo BuildScreen(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.SceneObject;

        // Top bar.
        var top = new Vector2(0, 1);
        RoundButton(scene, root, top, new Vector2(64, -70), IconKind.Pause, Violet);
        RoundButton(scene, root, new Vector2(1, 1), new Vector2(-64, -70), IconKind.Settings, Ink);
        var level = Element(scene, "Level", root, new Vector2(0.5f, 1), new Vector2(300, 40), new Vector2(0, -46));
        Label(scene, level.SceneObject, "Level <color=#FF8A3D>12</color>", 34, Ink, TextAnchor.MiddleCenter, bold: true);
        var bar = Element(scene, "Bar", root, new Vector2(0.5f, 1), new Vector2(300, 26), new Vector2(0, -96));
        Picture(bar, Sprite.Rounded(13), new PColor(1, 1, 1, 0.7f)).RaycastTarget = false;
        var fill = Element(scene, "Fill", bar.SceneObject, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Stretch replaces the centre anchor and zero size given above, so the fill follows the
        // size of the bar.
        fill.Stretch();
        var progress = Picture(fill, Sprite.Rounded(13), Teal);
        progress.Fill = ImageFill.Horizontal;

        // Icon strip.
        var icons = Element(scene, "Icons", root, new Vector2(0.5f, 1), new Vector2(500, 70), new Vector2(0, -160));
        var kinds = Enum.GetValues<IconKind>();
        // The strip shows each IconKind value, so a new kind appears by itself. Index 13 sits at
        // 18 + 13 * 35.5 = 479.5, but index 14 would sit at 515, past the strip's width of 500.
        for (int i = 0; i < kinds.Length; i++)
        {
            var cell = Element(scene, kinds[i].ToString(), icons.SceneObject, new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(18 + i * 35.5f, 0));
            Picture(cell, Sprite.For(kinds[i]), kinds[i] == IconKind.Gem ? Violet : Ink);
        }

        // Collection panel with a scrolling grid.
        var panel = Element(scene, "Panel", root, new Vector2(0.5f), new Vector2(480, 520), new Vector2(0, 10));
        Picture(panel, Sprite.Rounded(28), Panel);
        var title = Element(scene, "Title", panel.SceneObject, new Vector2(0.5f, 1), new Vector2(440, 60), new Vector2(0, -40));
        Label(scene, title.SceneObject, "Collection  <color=#7B61FF>7/24</color>", 36, Ink, TextAnchor.MiddleLeft, bold: true);
        // RoundButton has a fixed size of 84; the scale brings it to about 50, which fits the
        // title's height of 60.
        RoundButton(scene, title.SceneObject, new Vector2(1, 0.5f), new Vector2(-20, 0), IconKind.Close, Accent).Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);

        // With a centred pivot the area runs from 20 to 440 above the panel's bottom edge, which
        // keeps it below the title at 450 to 510.
        var area = Element(scene, "Scroll", panel.SceneObject, new Vector2(0.5f, 0), new Vector2(440, 420), new Vector2(0, 230));
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var outline = Element(scene, "Frame", area.SceneObject, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        outline.Stretch();
        Picture(outline, Sprite.Outline(16, 3), new PColor(0.85f, 0.87f, 0.92f)).RaycastTarget = false;
        var viewport = Element(scene, "Viewport", area.SceneObject, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        viewport.Stretch();
        var content = Element(scene, "Content", viewport.SceneObject, new Vector2(0, 1), new Vector2(0, 0), Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1);
        // Anchors on both top corners with a width delta of 0 make the content as wide as the
        // viewport. The pivot on the top edge lets added height extend downwards.
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Starts the list moved up by 60, so the screen opens with the first row partly scrolled
        // out and clipping can be seen at once.
        content.AnchoredPosition = new Vector2(0, 60);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(200, 150);
        grid.Spacing = new Vector2(14, 14);
        // The columns fill the area's width exactly: 13 + 200 + 14 + 200 + 13 = 440. A change to
        // cell size, spacing or padding has to keep that sum.
        grid.Padding = new Padding(13, 13, 14, 14);
        // Twelve cells make six rows, 6 * 150 + 5 * 14 + 28 = 998 high against a visible 420, so
        // there is something to scroll.
        grid.FitHeight = true;
        scroll.Content = content;
        scroll.Viewport = viewport;
        for (int i = 0; i < 12; i++)
        {
            // Size and position stay zero because the grid layout on the content places the cells.
            var cell = Element(scene, $"Cell{i}", content.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Cells 0, 3, 6 and 9 count as found and the others as locked. Locked cell 1 shows a
            // price of 50 * 2 = 100 gems.
            bool locked = i % 3 != 0;
            Picture(cell, Sprite.Rounded(20), locked ? new PColor(0.93f, 0.94f, 0.97f) : new PColor(1f, 0.95f, 0.86f));
            var button = cell.SceneObject.AddComponent<Button>();
            // Cell 5 alone is disabled, so its look can be compared with its neighbours.
            button.Interactable = i != 5;
            var glyph = Element(scene, "Glyph", cell.SceneObject, new Vector2(0.5f, 0.6f), new Vector2(64, 64), Vector2.Zero);
            Picture(glyph, Sprite.For(locked ? IconKind.Lock : IconKind.Star), locked ? new PColor(0.6f, 0.62f, 0.7f) : Accent).RaycastTarget = false;
            var price = Element(scene, "Price", cell.SceneObject, new Vector2(0.5f, 0), new Vector2(180, 40), new Vector2(0, 26));
            Label(scene, price.SceneObject, locked ? $"<b>{50 * (i + 1)}</b> gems" : "Found!", 24, Ink, TextAnchor.MiddleCenter);
        }

        // Bottom: a ring timer, a faded group and a render shown through a raw image.
        var ringRt = Element(scene, "Ring", root, new Vector2(0, 0), new Vector2(110, 110), new Vector2(80, 150));
        Picture(ringRt, Sprite.Ring(0.25f), new PColor(1, 1, 1, 0.5f)).RaycastTarget = false;
        // Same size and sprite as the pale ring beneath, so the part not yet filled shows as a
        // track.
        var ringFill = Element(scene, "RingFill", ringRt.SceneObject, new Vector2(0.5f), new Vector2(110, 110), Vector2.Zero);
        var ring = Picture(ringFill, Sprite.Ring(0.25f), Accent);
        ring.Fill = ImageFill.Radial;
        var spinner = Element(scene, "Spinner", ringRt.SceneObject, new Vector2(0.5f), new Vector2(40, 40), Vector2.Zero);
        Picture(spinner, Sprite.For(IconKind.Gem), Violet);

        var faded = Element(scene, "Faded", root, new Vector2(0.5f, 0), new Vector2(200, 110), new Vector2(0, 150));
        // The group sits on the parent object, so one alpha covers both the dark plate and the
        // label under it.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Picture(faded, Sprite.Rounded(24), Ink);
        Label(scene, faded.SceneObject, "Half-faded group", 22, PColor.White, TextAnchor.MiddleCenter);

        var rawRt = Element(scene, "Render", root, new Vector2(1, 0), new Vector2(130, 130), new Vector2(-85, 150));
        Picture(rawRt, Sprite.Rounded(20), new PColor(1, 1, 1, 0.35f)).RaycastTarget = false;
        // At 120 inside a plate of 130, the render leaves a border of 5 on each side.
        var rawChild = Element(scene, "Raw", rawRt.SceneObject, new Vector2(0.5f), new Vector2(120, 120), Vector2.Zero);
        var raw = rawChild.SceneObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        var play = Element(scene, "Play", root, new Vector2(0.5f, 0), new Vector2(280, 80), new Vector2(0, 50));
        play.Transform.LocalEulerAngles = new Vector3(0, 0, 3);
        Picture(play, Sprite.Rounded(40), Accent);
        play.SceneObject.AddComponent<Button>();
        Label(scene, play.SceneObject, "PLAY", 38, PColor.White, TextAnchor.MiddleCenter, bold: true);

        return new Demo(progress, ring, spinner, raw);
    }

    private sealed class Animator : Component
    {
        public Demo? Demo;

        protected internal override void OnFrameTick()
        {
            // The component is added before Build assigns the record, so a tick without one has to
            // do nothing.
            if (Demo == null) return;
            // The values below are computed from the total time and not added up per frame, so the
            // speed does not depend on the frame rate.
            float t = Time.Time;
            // Swings between 0.35 and 0.65, once in about 7.9 seconds.
            Demo.Progress.FillAmount = 0.5f + 0.15f * MathF.Sin(t * 0.8f);
            // Fills from 0 to 1 in 4 seconds and starts over: at t = 5 the amount is 1.25 % 1 =
            // 0.25.
            Demo.Ring.FillAmount = (t * 0.25f) % 1f;
            // A full turn takes 360 / 40 = 9 seconds.
            Demo.Spinner.Transform.LocalEulerAngles = new Vector3(0, 0, -t * 40f);
        }
    }
}
