/*
 * Tests who owns a material and how a renderer's world bounds are found. The material tests write
 * to one object and then read the other, so a value leaking between an original, its copy and an
 * instantiated renderer shows up as a changed colour or float. The bounds tests place a box of
 * known size through its transform and compare the result with corners worked out by hand, first
 * alone and then under a scaled parent.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Render;

public class MaterialAndBoundsTests
{
    [Fact]
    public void ACopiedMaterialIsIndependentOfItsOriginal()
    {
        var original = new Material(Shader.Find("Standard")) { Color = Color.FromHex("#336699") };
        original.SetFloat("_Glossiness", 0.3f);
        var copy = new Material(original);
        copy.Color = Color.Black;
        copy.SetFloat("_Glossiness", 0f);
        copy.SetColor("_EmissionColor", Color.White);

        Assert.Equal(Color.FromHex("#336699"), original.Color);
        Assert.Equal(0.3f, original.GetFloat("_Glossiness"));
        Assert.Equal(Color.Clear, original.GetColor("_EmissionColor"));
        Assert.Same(original.Shader, copy.Shader);
        // No call here sets _SpecularHighlights, so HasProperty has to answer for more than the
        // values written in this test.
        Assert.True(copy.HasProperty("_Glossiness") && copy.HasProperty("_SpecularHighlights") && copy.HasProperty("_Color"));
        Assert.False(new Material(Shader.Find("Unlit")).HasProperty("_Glossiness"));
        Assert.Throws<ArgumentException>(() => Shader.Find("Legacy/Diffuse"));
    }

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyOnceAndCopiesOfTheObjectMakeTheirOwn()
    {
        var f = new RenderFixture();
        var shared = RenderFixture.Standard(Color.White);
        var a = f.Renderer("a", shared);
        var b = f.Renderer("b", shared);

        // The first read of Material swaps in a private copy, while reading SharedMaterial, as
        // done for b below, makes none.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.Color = Color.Black;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // The source renderer already owns a black material at this point, so the clone must not
        // end up painting that same instance red.
        var copy = f.Scene.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material!.Color = Color.FromHex("#FF0000");
        Assert.Equal(Color.Black, a.Material!.Color);

        // Putting a material back by assignment makes it the renderer's own again (no further copy).
        var dark = RenderFixture.Standard(Color.Black);
        // Another material has to displace the owned one first, or the final check would pass
        // without the assignment doing anything.
        a.SharedMaterial = dark;
        a.Material = own;
        Assert.Same(own, a.Material);
    }

    public static IEnumerable<object[]> Poses()
    {
        // A 1 × 2 × 3 box: position, Euler degrees, scale, expected world min and max
        yield return new object[] { new Vector3(10, 0, 0), Vector3.Zero, Vector3.One, new Vector3(9.5f, -1, -1.5f), new Vector3(10.5f, 1, 1.5f) };
        // Scaling makes the box 2 × 2 × 3, and the quarter turn about Y swaps X and Z to give 3 ×
        // 2 × 2, hence half sizes 1.5, 1, 1.
        yield return new object[] { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(2, 1, 1), new Vector3(-1.5f, -1, -1), new Vector3(1.5f, 1, 1) };
        // The negative scale mirrors the box, yet min must stay below max; the turn about Z swaps
        // 1 × 2 into 2 × 1, so Y spans 5 ± 0.5.
        yield return new object[] { new Vector3(0, 5, 0), new Vector3(0, 0, 90), new Vector3(-1, 1, 1), new Vector3(-1, 4.5f, -1.5f), new Vector3(1, 5.5f, 1.5f) };
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void RendererBoundsFollowPositionRotationAndScale(Vector3 position, Vector3 euler, Vector3 scale, Vector3 min, Vector3 max)
    {
        var f = new RenderFixture();
        var r = f.Renderer("box", RenderFixture.Standard(Color.White), mesh: MeshBuilder.Box(new Vector3(1, 2, 3)));
        r.Transform.Position = position;
        r.Transform.EulerAngles = euler;
        r.Transform.LocalScale = scale;
        Assert.True(Vector3.Distance(min, r.Bounds.Min) < 1e-4f, $"min {r.Bounds.Min}");
        Assert.True(Vector3.Distance(max, r.Bounds.Max) < 1e-4f, $"max {r.Bounds.Max}");
    }

    [Fact]
    public void RendererBoundsIncludeTheParentsScale()
    {
        var f = new RenderFixture();
        var parent = f.Scene.CreateObject("root");
        parent.Transform.LocalScale = new Vector3(3);
        parent.Transform.Position = new Vector3(0, 1, 0);
        var r = f.Renderer("cube", RenderFixture.Standard(Color.White), mesh: MeshBuilder.Box(1f));
        r.SceneObject.SetParent(parent, false);
        // Set after parenting, so it counts in the parent's space: (0, 1, 0) + 3 × (1, 0, 0) = (3,
        // 1, 0).
        r.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(3, 1, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(3), r.Bounds.Size);
    }
}
