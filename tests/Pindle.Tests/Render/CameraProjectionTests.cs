/*
 * Checks that a camera's mapping between world and screen matches numbers worked out by hand, once
 * orthographic into a texture and once in perspective. Each test builds a fresh RenderFixture,
 * poses one camera and projects points. The perspective test also sends a projected point back as
 * a ray.
 */
using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Render;

public class CameraProjectionTests
{
    [Fact]
    public void AnIconCameraSeesItsItemCentredAndAnotherIconsItemNot()
    {
        var f = new RenderFixture();
        var cam = f.Camera("Camera 3d collection", GameLayers.GetMask("UI Icons"), new RenderTexture(256, 256, 8));
        cam.Orthographic = true;
        cam.OrthographicSize = 0.8f;
        cam.FarClip = 3f;
        cam.Transform.Position = new Vector3(5 * 2, 0, -1.5f);

        var centre = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        // The camera sits at x 10 and z -1.5, so its target lands at 128, half of 256, and the
        // third component is the distance of 1.5.
        Assert.Equal(new Vector3(128, 128, 1.5f), centre);
        // Left-handed: +x is to the right, +y up; the view is 1.6 units across.
        var corner = cam.WorldToScreenPoint(new Vector3(10.8f, 0.8f, 0));
        Assert.Equal(256f, corner.X, 3);
        Assert.Equal(256f, corner.Y, 3);
        // Five units to the right with a half-width of 0.8 gives 128 + 5 / 0.8 * 128 = 928, far
        // outside 256.
        var neighbour = cam.WorldToScreenPoint(new Vector3(15, 0, 0));
        Assert.True(neighbour.X > 256f);
    }

    [Fact]
    public void PerspectiveScreenPointsAndRaysAgree()
    {
        var f = new RenderFixture();
        var cam = f.Camera("main", Layers.AllMask);
        cam.FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 5, -8);
        cam.Transform.LookAt(new Vector3(0, 0, 0));

        var origin = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, origin.X, 2);
        Assert.Equal(480f, origin.Y, 2);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > origin.X, "+x shows to the right");

        var target = new Vector3(1.5f, 0.5f, 2f);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measuring from the ray's own origin keeps the check independent of where along the line
        // the ray starts.
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
    }
}
