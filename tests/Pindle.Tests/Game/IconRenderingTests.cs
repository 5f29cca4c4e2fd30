/*
 * Checks how items become icons: a copy of the item on the icon layer, a camera drawing it into a
 * render texture, and a raw image showing that texture in a UI frame. Single icons each get a root
 * and a camera of their own, while a grid shares one root, one camera and one image among its
 * copies. The tests also follow what depends on frames: spinning, delayed removal of physics
 * parts, scroll tracking, and the release of textures with their root.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

public class IconRenderingTests
{
    /// <summary>
    /// Each call makes a fresh root and texture, so several icons in one scene share only the
    /// frame, and destroying one root leaves the others whole.
    /// </summary>
    private static (Icon3D Icon, SceneObject Root, RenderTexture Texture) SingleIcon(IconFixture f, int index, Collectible item, float scale = 1f)
    {
        var root = f.Scene.CreateObject("3D UI Icon");
        var texture = new RenderTexture(256, 256, 8);
        var icon = CollectibleTextureCreator.CreateImageForCollectible(index, item, f.Frame, root, texture, scale);
        return (icon, root, texture);
    }

    /// <summary>
    /// The index alone places the icon in the world, 5 units apart along X: index 3 stands at 15
    /// and index 205 at 1025.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(205)]
    [InlineData(210)]
    public void SingleIconPutsCopyAndCameraAtItsIndexOnTheIconLayer(int index)
    {
        var f = new IconFixture();
        var template = f.Template("cat");
        // The 0.6 reaches only the raw image's scale; the copy's size is checked below without it.
        var (icon, root, texture) = SingleIcon(f, index, template, 0.6f);

        var view = Icon3DView.Of(icon);
        var copy = view.Mesh.SceneObject;
        Assert.Same(root, icon.obj);
        Assert.Same(root, copy.Parent);
        Assert.Equal("cat", icon.collectibleId);
        Assert.False(icon.collected);
        Assert.Null(icon.rawImageObj);
        Assert.Equal(new Vector3(5 * index, 0, 0), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        // The copy is the item a tenth larger: the template's own scale times 1.1.
        Assert.NotEqual(Vector3.One, template.Transform.LocalScale);
        Assert.Equal(template.Transform.LocalScale * 1.1f, copy.Transform.LocalScale);
        Assert.Equal(GameLayers.UIIcons, copy.Layer);
        Assert.NotNull(copy.GetComponent<IconSpin>());
        // The collider is switched off at once because its removal waits for the end of the frame;
        // until then it could still touch something.
        Assert.False(copy.GetComponent<MeshCollider>()!.Enabled);

        var cam = view.Camera;
        Assert.Equal("Camera 3d collection", cam.SceneObject.Name);
        Assert.Same(root, cam.SceneObject.Parent);
        Assert.Equal(new Vector3(5 * index, 0, -1.5f), cam.Transform.Position);
        Assert.Equal(Quaternion.Identity, cam.Transform.Rotation);
        Assert.True(cam.Orthographic);
        // The view is 1.6 units high, far less than the 5 units between icons, so a neighbour does
        // not show up in the picture.
        Assert.Equal(0.8f, cam.OrthographicSize);
        Assert.Equal(3f, cam.FarClip);
        // The camera draws the icon layer alone, and its clear colour has zero alpha, so the frame
        // shows through around the item.
        Assert.Equal(Layers.MaskOf(GameLayers.UIIcons), cam.CullingMask);
        Assert.Same(texture, cam.TargetTexture);
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Equal(0f, cam.ClearColor.A);

        var raw = Assert.Single(f.Frame.SceneObject.Children).GetComponent<RawImage>()!;
        Assert.Equal("Icons image", raw.SceneObject.Name);
        Assert.Same(texture, raw.Texture);
        Assert.False(raw.RaycastTarget);
        Assert.Equal(Vector3.Zero, raw.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.6f), raw.Transform.LocalScale);
        Assert.Equal(new Vector2(100, 100), raw.GetComponent<RectTransform>()!.Size);

        // The body and mesh collider go at the end of the frame; the copy stays put, turning only.
        f.Host.Frame();
        Assert.Null(copy.GetComponent<RigidBody>());
        Assert.Null(copy.GetComponent<MeshCollider>());
        Assert.Equal(new Vector3(5 * index, 0, 0), copy.Transform.Position);
        // Stripping the copy must not reach the template, which later items are still made from.
        Assert.False(template.SceneObject.IsDestroyed);
        Assert.NotNull(template.GetComponent<RigidBody>());
    }

    [Fact]
    public void CopyOfLiveLevelItemIsPlacedAndSpinsWithoutFalling()
    {
        var f = new IconFixture();
        var live = f.LiveItem("helmet", new Vector3(2, 3, 1));
        // The source is tilted and away from the icon's place, so a copy that kept either its
        // rotation or its position would fail below.
        live.Transform.EulerAngles = new Vector3(10, 20, 30);
        var (icon, _, _) = SingleIcon(f, 1, live);
        var copy = icon.mesh!.SceneObject;

        f.RunSeconds(0.5f);

        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // Half a second is 32 frames of 1/64 s, and 50 degrees in that time means 100 degrees a
        // second about Y. X stays at 0, so the source's tilt was not taken over.
        Assert.Equal(50f, copy.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0f, copy.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(new Vector3(2, 3, 1), live.Transform.Position);
    }

    [Fact]
    public void IconsStartDarkWithOneSharedMaterialPerSceneAndShowTheirOwnColoursOnRequest()
    {
        var f = new IconFixture();
        var first = SingleIcon(f, 0, f.Template("cat")).Icon;
        var second = SingleIcon(f, 205, f.Template("trophy")).Icon;
        // Another scene has a dark material of its own: nothing one scene does to it reaches the other.
        var other = new IconFixture();
        var elsewhere = SingleIcon(other, 0, other.Template("cat")).Icon;

        var dark = CollectibleTextureCreator.UnfoundMaterial(f.Scene);
        Assert.Same(dark, first.mesh!.SharedMaterial);
        Assert.Same(dark, second.mesh!.SharedMaterial);
        Assert.Same(CollectibleTextureCreator.UnfoundMaterial(other.Scene), elsewhere.mesh!.SharedMaterial);
        Assert.NotSame(dark, elsewhere.mesh.SharedMaterial);
        // A tinted shape, not a black blob: lit, its form shows, and it still stands out on a light frame
        // (relative luminance well below the frames' and well above black's).
        static float Linear(float c) => MathF.Pow(c, 2.2f);
        // Channels are made linear with a 2.2 power before the usual luminance weights are
        // applied, since the stored colour values are not linear in light.
        float luminance = 0.2126f * Linear(dark.Color.R) + 0.7152f * Linear(dark.Color.G) + 0.0722f * Linear(dark.Color.B);
        Assert.InRange(luminance, 0.06f, 0.3f);
        Assert.Equal(0f, dark.Glossiness);
        Assert.Equal(0f, dark.SpecularHighlights);
        Assert.Equal("Standard", dark.Shader.Name);

        // The own material is a copy: colouring an icon never writes into the template's material.
        var templateMaterial = f.Template("cat").GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.NotSame(templateMaterial, first.original);
        Assert.NotSame(dark, first.original);

        // The models carry their colours per vertex: dark, every part draws an uncoloured shape of itself, or the
        // tint would multiply back into a dark copy of the item.
        var templateParts = f.Template("cat").SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        // Makes sure the template has vertex colours at all; otherwise the check for empty colours
        // below would prove nothing.
        Assert.Contains(templateParts, r => r.Mesh!.Colors.Length > 0);
        var darkParts = first.obj!.GetComponentsInChildren<MeshRenderer>(true);
        // Inactive parts are included on both sides, so a part that was dropped or added in the
        // copy is noticed.
        Assert.Equal(templateParts.Count, darkParts.Count);
        Assert.All(darkParts, r => Assert.Same(dark, r.SharedMaterial));
        Assert.All(darkParts, r => Assert.Empty(r.Mesh!.Colors));

        first.ShowOriginalMaterial();
        Assert.Same(first.original, first.mesh.SharedMaterial);
        // Showing the original also puts back the coloured meshes, part by part in the template's
        // order, and not just the material.
        Assert.Equal(templateParts.Select(r => r.Mesh), darkParts.Select(r => r.Mesh));
        // A second call must change nothing, as callers may ask for the original look again on an
        // icon that has it.
        first.ShowOriginalMaterial();
        Assert.Same(first.original, first.mesh.SharedMaterial);
        // The other icon stays dark, so the first one was given another material and the shared
        // one was not recoloured.
        Assert.Same(dark, second.mesh.SharedMaterial);
    }

    [Fact]
    public void GridLaysCopiesOutInTwoColumnsUnderOneRawImageAndCamera()
    {
        var f = new IconFixture();
        var root = f.Scene.CreateObject("Collection 3D Items");
        var texture = new RenderTexture(1024, 1024, 1);
        // The camera is made separately and draws into the same texture that the grid's image
        // shows; the two calls must be given the same start, spacing and column count to line up.
        var cam = CollectibleTextureCreator.CreateScrollableCamera(root, texture, 1000f, 2.45f, 2f);
        var items = new[] { "Chest", "cat", "trophy" }.Select(f.Template).ToArray();
        var icons = CollectibleTextureCreator.CreateImageForCollectibles(items, f.Frame, root, texture, 1000f, 2.45f, 2f);

        Assert.Equal(new[] { "Chest", "cat", "trophy" }, icons.Select(i => i.collectibleId));
        // Columns start at 1000 and lie 2.45 apart; rows start half a spacing down at -1.225. The
        // third item wraps to column 0 of the second row, at -1.225 - 2.45 = -3.675.
        var expected = new[] { new Vector3(1000f, -1.225f, 0), new Vector3(1002.45f, -1.225f, 0), new Vector3(1000f, -3.675f, 0) };
        for (int i = 0; i < 3; i++)
        {
            var p = icons[i].mesh!.Transform.Position;
            Assert.Equal(expected[i].X, p.X, 3);
            Assert.Equal(expected[i].Y, p.Y, 3);
            Assert.Equal(0f, p.Z, 3);
            Assert.Same(CollectibleTextureCreator.UnfoundMaterial(icons[i].mesh!.Scene), icons[i].mesh!.SharedMaterial);
            Assert.Same(root, icons[i].obj);
        }
        var raw = Assert.Single(f.Frame.SceneObject.Children);
        // All icons refer to the same image object, so hiding it hides the whole grid's picture.
        Assert.All(icons, i => Assert.Same(raw, i.rawImageObj));

        var camPos = cam.Transform.Position;
        // Midway between the two columns: 1000 + 2.45 / 2. With a size of 9 around Y -8.5, the
        // view reaches from 0.5 down to -17.5.
        Assert.Equal(1001.225f, camPos.X, 3);
        Assert.Equal(-8.5f, camPos.Y, 3);
        Assert.Equal(-1.5f, camPos.Z, 3);
        Assert.Equal(9f, cam.OrthographicSize);
        // Laying out the copies adds no camera beyond the one made above.
        Assert.Single(root.GetComponentsInChildren<Camera>(true));
    }

    [Fact]
    public void EmptyGridStillMakesItsLargeRawImage()
    {
        var f = new IconFixture();
        var root = f.Scene.CreateObject("Collection 3D Items");
        var icons = CollectibleTextureCreator.CreateImageForCollectibles(Array.Empty<Collectible>(), f.Frame, root, new RenderTexture(1024, 1024, 1), 1000f, 2.45f, 2f);

        // No items is a valid input: the result is empty, but the image is still made at its full
        // size.
        Assert.Empty(icons);
        var raw = Assert.Single(f.Frame.SceneObject.Children);
        var rect = raw.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(2000, 2000), rect.SizeDelta);
        Assert.Equal(new Vector3(0, -925, 0), raw.Transform.LocalPosition);
        Assert.False(raw.GetComponent<RawImage>()!.RaycastTarget);
    }

    [Fact]
    public void TrackingCameraFollowsTheContentAndStaysWhenItIsDestroyed()
    {
        var f = new IconFixture();
        var content = f.Scene.CreateObject("Content", f.Canvas);
        content.AddComponent<RectTransform>();
        var root = f.Scene.CreateObject("Collection 3D Items");
        var cam = CollectibleTextureCreator.CreateScrollableCamera(root, new RenderTexture(1024, 1024, 1), 1000f, 2.45f, 2f);
        var tracking = cam.SceneObject.AddComponent<TrackingCamera>();
        tracking.SetObjectToTrack(content.Transform, new Vector2(1, -1));
        Assert.Equal(0.008908f, tracking.scaleModifier);
        // The offset is the camera's own starting place, taken while the content is at zero; later
        // movement is added to it.
        Assert.Equal(new Vector2(1001.225f, -8.5f), tracking.offset);

        // Scrolling down moves the content up: the camera goes down by the same share.
        content.Transform.LocalPosition = new Vector3(0, 500, 0);
        f.Host.Frame();
        var p = cam.Transform.LocalPosition;
        Assert.Equal(1001.225f, p.X, 3);
        // For 500 units of scroll the camera drops by 4.454, from -8.5 to -12.954. X and depth do
        // not change.
        Assert.Equal(-8.5f - 0.008908f * 500f, p.Y, 3);
        Assert.Equal(-1.5f, p.Z);

        f.Scene.Destroy(content);
        // Two frames pass, so the tracker runs at least once with its target gone; it must neither
        // throw nor move the camera.
        f.Host.Frame();
        f.Host.Frame();
        Assert.Equal(p, cam.Transform.LocalPosition);
    }

    [Fact]
    public void TexturesAreReleasedWithTheirIconRoot()
    {
        var f = new IconFixture();
        var (_, root, texture) = SingleIcon(f, 2, f.Template("trophy"));
        var gridRoot = f.Scene.CreateObject("Collection 3D Items");
        var gridTexture = new RenderTexture(1024, 1024, 1);
        CollectibleTextureCreator.CreateScrollableCamera(gridRoot, gridTexture, 1000f, 2.45f, 2f);
        f.Host.Frame();
        // A texture in use by a living root must not be given up, which makes the release below
        // the effect of destroying it.
        Assert.False(texture.ShouldFree);

        // Hidden icons keep their textures; destroyed ones give them back.
        gridRoot.SetActive(false);
        f.Scene.Destroy(root);
        f.Host.Frame();

        // Only the destroyed root's texture is released. A merely inactive root may be shown again
        // and still needs its picture.
        Assert.True(texture.IsReleased);
        Assert.False(gridTexture.ShouldFree);
    }
}
