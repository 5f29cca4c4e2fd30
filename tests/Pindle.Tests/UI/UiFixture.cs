/*
 * Lets interface tests run on a headless host. The constructor makes the host and a canvas and
 * runs one frame; tests then add elements under the canvas and tap them through the host's pointer
 * input. Scene and Ui are reached through Host, so they refer to that host's scene.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Tests.UI;

/// <summary>A headless scene with one canvas and helpers to build elements and tap them.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        // Scene reads through Host, so Host must be assigned first.
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Canvas Canvas { get; }
    public UiSystem Ui => UiSystem.Of(Scene);

    /// <summary>
    /// Without a parent the element goes under the canvas; an omitted size or position keeps the
    /// RectTransform's own value.
    /// </summary>
    public RectTransform Element(string name, SceneObject? parent = null, Vector2? size = null, Vector2? position = null)
    {
        var obj = Scene.CreateObject(name, parent ?? Canvas.SceneObject);
        var rt = obj.AddComponent<RectTransform>();
        if (size.HasValue) rt.SizeDelta = size.Value;
        if (position.HasValue) rt.AnchoredPosition = position.Value;
        return rt;
    }

    /// <summary>A button with an image, counting its clicks into the returned box.</summary>
    public (Button Button, int[] Clicks) Button(string name, Vector2 size, Vector2 position, SceneObject? parent = null)
    {
        var rt = Element(name, parent, size, position);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        // The listener and the caller share this array, so later clicks show up in the test; a
        // returned int would stay 0.
        var clicks = new int[1];
        button.AddListener(() => clicks[0]++);
        return (button, clicks);
    }

    /// <summary>
    /// Press and release are queued at one point with no frame between them, and the frames run
    /// only afterwards.
    /// </summary>
    public void Tap(float x, float y)
    {
        Host.Input.PressAt(x, y);
        Host.Input.ReleaseAt(x, y);
        Host.Frames(3);
    }
}
