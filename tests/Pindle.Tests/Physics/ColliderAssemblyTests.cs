using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Physics;

/// <summary>Which body each collider's shape lands on, where it sits in that body's frame, and at what size.</summary>
public sealed class ColliderAssemblyTests
{
    /// <summary>
    /// Root (body, turned 90° about Y) ─ Arm (no body, at local +X) ─ Hand (no body)
    ///                                 └ Wheel (its own body) ─ Hub (no body)
    /// Post (no body above: two colliders)   Rail (no body above)
    /// </summary>
    private sealed class Rig
    {
        public readonly PhysicsFixture F = new();
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly Dictionary<string, Collider> Colliders = new();

        public Rig()
        {
            var root = Obj("Root", null, Vector3.Zero);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            root.AddComponent<RigidBody>();
            Box("Root", root);
            Box("Arm", Obj("Arm", root, new Vector3(1f, 0f, 0f)));
            Box("Hand", Obj("Hand", Objects["Arm"], new Vector3(0f, 0.5f, 0f)));
            var wheel = Obj("Wheel", root, new Vector3(0f, 0f, 2f));
            wheel.AddComponent<RigidBody>();
            Box("Wheel", wheel);
            Box("Hub", Obj("Hub", wheel, new Vector3(0f, 1f, 0f)));
            var post = Obj("Post", null, new Vector3(10f, 0f, 0f));
            Box("Post", post);
            var cap = post.AddComponent<SphereCollider>();
            cap.Center = new Vector3(0f, 1f, 0f);
            Colliders["Post cap"] = cap;
            Box("Rail", Obj("Rail", null, new Vector3(-10f, 0f, 0f)));
            F.World.SyncForQuery();
        }

        private SceneObject Obj(string name, SceneObject? parent, Vector3 local)
        {
            var o = F.Scene.CreateObject(name, parent);
            o.Transform.LocalPosition = local;
            Objects[name] = o;
            return o;
        }

        private void Box(string key, SceneObject on)
        {
            var box = on.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f);
            Colliders[key] = box;
        }

        public BodyRecord RecordOf(string collider) => Colliders[collider].BodyRecord!;
    }

    [Theory]
    // Offsets are in the body's frame, unscaled: Root's frame is turned, so world offsets read in its local axes.
    [InlineData("Root", "Root", 0f, 0f, 0f)]
    [InlineData("Arm", "Root", 1f, 0f, 0f)]
    [InlineData("Hand", "Root", 1f, 0.5f, 0f)]
    [InlineData("Wheel", "Wheel", 0f, 0f, 0f)]
    [InlineData("Hub", "Wheel", 0f, 1f, 0f)]
    [InlineData("Post", "Post", 0f, 0f, 0f)]
    [InlineData("Post cap", "Post", 0f, 1f, 0f)]
    [InlineData("Rail", "Rail", 0f, 0f, 0f)]
    public void AColliderJoinsTheNearestBodyAtOrAboveItOrItsObjectsStaticBody(
        string collider, string bodyObject, float x, float y, float z)
    {
        var rig = new Rig();
        var c = rig.Colliders[collider];
        var rec = rig.RecordOf(collider);

        Assert.Same(rig.Objects[bodyObject], rec.SceneObject);
        Assert.Equal(rig.Objects[bodyObject].GetComponent<RigidBody>() == null, rec.IsStatic);
        Assert.Contains(c.Shape!, rec.EngineBody.Shapes);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), c.BuiltOffset) < 1e-4f, $"offset {c.BuiltOffset}");
        // Whatever the frame, the shape ends up around the collider's own centre in the world.
        var centre = c.Transform.TransformPoint(c.LocalCenter);
        Assert.True(Vector3.Distance(centre, c.Bounds.Center) < 1e-3f, $"bounds {c.Bounds.Center} vs {centre}");
    }

    [Fact]
    public void EachBodyHoldsExactlyItsCompoundAndEachStaticObjectOneBody()
    {
        var rig = new Rig();
        int Shapes(string c) => rig.RecordOf(c).EngineBody.Shapes.Count;

        Assert.Equal(3, Shapes("Root"));
        Assert.Equal(2, Shapes("Wheel"));
        Assert.Same(rig.RecordOf("Post"), rig.RecordOf("Post cap"));
        Assert.Equal(2, Shapes("Post"));
        Assert.NotSame(rig.RecordOf("Post"), rig.RecordOf("Rail"));
        // Colliders on descendants are what make a body look at its colliders on every sync.
        Assert.Equal(2, rig.RecordOf("Root").OffObjectColliders);
        Assert.Equal(0, rig.RecordOf("Post").OffObjectColliders);
    }

    [Fact]
    public void DisabledCollidersAndRemovedBodiesHandTheirShapesOn()
    {
        var rig = new Rig();
        var root = rig.RecordOf("Root");

        rig.Colliders["Arm"].Enabled = false;
        Assert.Null(rig.Colliders["Arm"].BodyRecord);
        Assert.Equal(2, root.EngineBody.Shapes.Count);
        rig.Colliders["Arm"].Enabled = true;
        rig.F.World.SyncForQuery();
        Assert.Same(root, rig.RecordOf("Arm"));

        // The last collider of a static object gone: its static body leaves the world, and comes back with it.
        var rail = rig.RecordOf("Rail");
        rig.Colliders["Rail"].Enabled = false;
        Assert.True(rail.Removed);
        rig.Colliders["Rail"].Enabled = true;
        rig.F.World.SyncForQuery();
        Assert.True(rig.RecordOf("Rail").IsStatic);
        Assert.Same(rig.Objects["Rail"], rig.RecordOf("Rail").SceneObject);

        // Without Wheel's body its colliders fall back to Root's; without Root's, each object's own static body.
        rig.Objects["Wheel"].GetComponent<RigidBody>()!.Enabled = false;
        rig.F.World.SyncForQuery();
        Assert.Same(root, rig.RecordOf("Wheel"));
        Assert.Same(root, rig.RecordOf("Hub"));
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 2f), rig.Colliders["Hub"].BuiltOffset) < 1e-4f);
        rig.Objects["Root"].GetComponent<RigidBody>()!.Enabled = false;
        rig.F.World.SyncForQuery();
        foreach (var name in new[] { "Root", "Arm", "Hand", "Wheel", "Hub" })
        {
            Assert.True(rig.RecordOf(name).IsStatic, name);
            Assert.Same(rig.Objects[name], rig.RecordOf(name).SceneObject);
        }
    }

    [Theory]
    // on the body's object or a child; body scale, child's local scale and position; box centre → world bounds on X and Y
    [InlineData(true, 2f, 1f, 1f, 1f, 0f, 0f, -1f, -0.5f, 1f, 0.5f)]      // stretched on the body's own object
    [InlineData(true, -2f, 1f, 1f, 1f, 0f, 0.25f, -1.5f, -0.5f, 0.5f, 0.5f)] // mirrored: the centre mirrors, the box does not
    [InlineData(false, 1f, 1f, -2f, 1f, 0f, 0.25f, -1.5f, -0.5f, 0.5f, 0.5f)] // the same on a child
    [InlineData(false, 2f, 2f, 0.5f, 1f, 1f, 0f, 1.5f, -1f, 2.5f, 1f)]    // a child under a scaled body takes the product, placed by it
    [InlineData(false, -1f, 1f, 1f, 1f, 1f, 0f, -1.5f, -0.5f, -0.5f, 0.5f)] // a mirrored body mirrors where its child sits
    public void ShapesTakeTheWorldScaleMirroredScaleIncluded(
        bool onBody, float bodyX, float bodyY, float childX, float childY, float childPosX, float centerX,
        float minX, float minY, float maxX, float maxY)
    {
        var f = new PhysicsFixture();
        var body = f.Scene.CreateObject("Body");
        body.Transform.LocalScale = new Vector3(bodyX, bodyY, 1f);
        body.AddComponent<RigidBody>().UseGravity = false;
        var child = f.Scene.CreateObject("Child", body);
        child.Transform.LocalPosition = new Vector3(childPosX, 0f, 0f);
        child.Transform.LocalScale = new Vector3(childX, childY, 1f);
        var box = (onBody ? body : child).AddComponent<BoxCollider>();
        box.Center = new Vector3(centerX, 0f, 0f);
        f.World.SyncForQuery();

        var b = box.Bounds;
        Assert.Equal(new[] { minX, minY, maxX, maxY }, new[] { b.Min.X, b.Min.Y, b.Max.X, b.Max.Y }, new Near(1e-3f));
        Assert.Same(body, box.BodyRecord!.SceneObject);
    }

    [Fact]
    public void AScaleChangeResizesInPlaceAndAMovedChildColliderIsRebuilt()
    {
        var rig = new Rig();
        var world = rig.F.World;
        var own = rig.Colliders["Root"];
        var arm = rig.Colliders["Arm"];
        var ownShape = own.Shape;

        // Same body, same place, new size: the very shape grows, so the contacts resting on it survive.
        rig.Objects["Root"].Transform.LocalScale = new Vector3(2f);
        world.SyncForQuery();
        Assert.Same(ownShape, own.Shape);
        Assert.Equal(1f, own.Bounds.Size.Y, 3);
        // The arm moved with its scaled parent: a new placement, so a new shape.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), arm.BuiltOffset) < 1e-4f, $"offset {arm.BuiltOffset}");
        Assert.Equal(new Vector3(2f), arm.BuiltScale);
        Assert.Equal(3, rig.RecordOf("Root").EngineBody.Shapes.Count);

        var armShape = arm.Shape;
        rig.Objects["Arm"].Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        world.SyncForQuery();
        Assert.NotSame(armShape, arm.Shape);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), arm.BuiltOffset) < 1e-4f, $"offset {arm.BuiltOffset}");
        Assert.DoesNotContain(armShape!, rig.RecordOf("Root").EngineBody.Shapes);
        Assert.Equal(3, rig.RecordOf("Root").EngineBody.Shapes.Count);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
