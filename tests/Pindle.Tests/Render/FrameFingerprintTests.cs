/*
 * Checks that a frame's fingerprint stays equal while the picture does and changes when something
 * drawn changes, since a cache that replays old pictures relies on both. The tests on fingerprints
 * build a small scene (a 3D stage or a UI panel), print it, alter one thing and print again.
 * Others check the version stamps of graphics and materials, which must grow on a real change and
 * stay put when a value is set to itself. The last two feed prints to the cache's state machine,
 * then run the real game scene frame by frame to see that its picture comes to rest.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Hosting;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Pindle.Tests.UI;
using Xunit;

namespace Pindle.Tests.Render;

public class FrameFingerprintTests
{
    /// <summary>
    /// Two boxes that share one mesh, a camera and a light, with one frame already run by the
    /// constructor. Tests change a field's object in place and call Print again, so the stage must
    /// be built anew for each case.
    /// </summary>
    private sealed class Stage
    {
        public readonly RenderFixture R = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Block, Other;
        public readonly Mesh Mesh = MeshBuilder.Box(0.5f);
        public readonly DirectionalLight Light;

        public Stage()
        {
            var scene = R.Scene;
            Camera = scene.CreateObject("cam").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 2, -6);
            Camera.Transform.LookAt(Vector3.Zero);
            Light = scene.CreateObject("sun").AddComponent<DirectionalLight>();
            Block = R.Renderer("block", RenderFixture.Standard(new Color(1f, 0.5f, 0.2f)), mesh: Mesh);
            Other = R.Renderer("other", RenderFixture.Standard(new Color(0.2f, 0.5f, 1f)), mesh: Mesh, position: new Vector3(1, 0, 0));
            R.Host.Frame();
        }

        /// <summary>
        /// Builds a new draw list and a new fingerprint on each call, so two results differ only
        /// through the scene. The camera matrix and the light go in beside the list, in the same
        /// order each time.
        /// </summary>
        public FrameFingerprint Print()
        {
            var list = new DrawList();
            R.World.BuildDrawList(Camera, list);
            var p = new FrameFingerprint();
            p.Add(Camera.WorldToCameraMatrix);
            var (dir, color) = R.World.Light;
            p.Add(dir);
            p.Add(color);
            p.Add(list);
            return p;
        }
    }

    /// <summary>
    /// Each name must match a case label in the test's switch. The switch has no default, so a name
    /// without a case would alter nothing and fail at the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "block moved a hair", "block turned a hair", "block recoloured", "block made glossy", "block faded", "batch drawn through cover",
        "mesh rebuilt", "mesh swapped", "block hidden", "camera turned", "light turned",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnythingThe3DPassDrawsThatChangesChangesThePrint(string change)
    {
        var s = new Stage();
        var before = s.Print();
        Assert.True(before.Comparable);
        // Printing the untouched stage twice must give one value; otherwise the NotEqual at the
        // end would pass whatever the change did.
        Assert.Equal(before.Value, s.Print().Value);

        switch (change)
        {
            case "block moved a hair": s.Block.Transform.Position += new Vector3(1e-4f, 0, 0); break;
            // The angle is in radians: 1e-4 is about 0.006 degrees, so even a turn too small to
            // see has to reach the print.
            case "block turned a hair": s.Block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-4f); break;
            case "block recoloured": s.Block.SharedMaterial!.Color = new Color(0.2f, 0.5f, 0.9f); break;
            case "block made glossy": s.Block.SharedMaterial!.SetFloat("_Glossiness", 0.5f); break;
            // Red, green and blue are the values the stage gave this material, so alpha is the
            // only channel that differs.
            case "block faded": s.Block.SharedMaterial!.Color = new Color(1f, 0.5f, 0.2f, 0.5f); break;
            case "batch drawn through cover":
                // Both, so the batch stays one: only its look tells the two frames apart.
                s.Block.SharedMaterial!.Pass = DrawPass.ShowThrough;
                s.Other.SharedMaterial!.Pass = DrawPass.ShowThrough;
                break;
            // No vertex is edited here; marking the mesh as changed must be enough to alter the
            // print.
            case "mesh rebuilt": s.Mesh.MarkChanged(); break;
            // The new box is built with the same size as the old one, so the print has to tell
            // apart two meshes of equal shape.
            case "mesh swapped": s.Block.Mesh = MeshBuilder.Box(0.5f); break;
            case "block hidden": s.Block.SceneObject.SetActive(false); break;
            // The camera stands about 6.3 units from the origin, so moving its target by 0.01
            // turns it by roughly 0.0016 radians.
            case "camera turned": s.Camera.Transform.LookAt(new Vector3(0.01f, 0, 0)); break;
            case "light turned": s.Light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
        }
        Assert.NotEqual(before.Value, s.Print().Value);
    }

    /// <summary>
    /// A panel image with a text label as its child, which Prepare returns as two entries: index 0
    /// the image, index 1 the label. The canvas group sits on the panel, above both.
    /// </summary>
    private sealed class Panel
    {
        public readonly UiFixture Ui = new();
        public readonly Text Label;
        public readonly Image Back;
        public readonly CanvasGroup Group;

        public Panel()
        {
            var panel = Ui.Element("panel", size: new Vector2(200, 80));
            Group = panel.SceneObject.AddComponent<CanvasGroup>();
            Back = panel.SceneObject.AddComponent<Image>();
            Back.Sprite = Sprite.Rounded(12f);
            Label = Ui.Element("label", panel.SceneObject, new Vector2(200, 80)).SceneObject.AddComponent<Text>();
            Label.text = "LEVEL 1";
        }

        /// <summary>
        /// Prepares the interface again on each call, so changes made since the last call are
        /// picked up, and returns one print per entry in Prepare's order. It asserts that each
        /// entry is comparable, so it can't be used on a panel holding a raw image.
        /// </summary>
        public ulong[] Prints()
        {
            var entries = Ui.Ui.Prepare();
            var prints = new ulong[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                prints[i] = FrameFingerprint.Of(entries[i], out bool comparable);
                Assert.True(comparable);
            }
            return prints;
        }
    }

    public static TheoryData<string, int> InterfaceChanges => new()
    {
        // Which entry's print changes: 0 the panel, 1 its label; a group's fade reaches both.
        { "text changed", 1 }, { "text outlined", 1 }, { "text resized", 1 }, { "panel recoloured", 0 },
        { "sprite changed", 0 }, { "fill changed", 0 }, { "group faded", 0 }, { "panel moved", 0 },
    };

    [Theory]
    [MemberData(nameof(InterfaceChanges))]
    public void AnInterfaceEntrysPrintChangesWithWhatItDrawsAndOnlyThatEntrys(string change, int first)
    {
        var p = new Panel();
        var before = p.Prints();
        Assert.Equal(2, before.Length);
        // Equality here is element by element, and it shows that preparing the same interface
        // again does not disturb the prints.
        Assert.Equal(before, p.Prints());
        switch (change)
        {
            case "text changed": p.Label.text = "LEVEL 2"; break;
            case "text outlined": p.Label.OutlineWidth = 2f; break;
            case "text resized": p.Label.FontSize += 1f; break;
            case "panel recoloured": p.Back.Color = new Color(1f, 1f, 1f, 0.9f); break;
            case "sprite changed": p.Back.Sprite = Sprite.Rounded(13f); break;
            case "fill changed": p.Back.Fill = ImageFill.Horizontal; break;
            case "group faded": p.Group.Alpha = 0.99f; break;
            case "panel moved": p.Back.RectTransform.AnchoredPosition = new Vector2(0, 1); break;
        }
        var after = p.Prints();
        // Only the entry named by the case must differ. Where that is entry 0, nothing is asked of
        // the label, which may change with it.
        Assert.NotEqual(before[first], after[first]);
        // The cache keeps the leading entries that did not change: a change to the label leaves the panel's print.
        if (first == 1) Assert.Equal(before[0], after[0]);
    }

    /// <summary>A value unlike the one given, for each property type the drawn graphics have; a new type fails here until added.</summary>
    private static object Unlike(Type type, object? current) => type switch
    {
        _ when type == typeof(bool) => !(bool)current!,
        _ when type == typeof(float) => (float)current! * 0.5f + 0.25f,
        _ when type == typeof(string) => current + "!",
        _ when type == typeof(Color) => new Color(0.3f, 0.6f, 0.9f, 0.5f) == (Color)current! ? Color.White : new Color(0.3f, 0.6f, 0.9f, 0.5f),
        _ when type == typeof(Rect) => new Rect(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type == typeof(Sprite) => Sprite.Ring(0.3f),
        _ when type == typeof(RenderTexture) => new RenderTexture(4, 4),
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(current)),
        _ => throw new InvalidOperationException($"no unlike value for {type.Name}: add one so its property is checked"),
    };

    [Theory]
    [InlineData(typeof(Text))]
    [InlineData(typeof(Image))]
    [InlineData(typeof(RawImage))]
    public void EveryPropertyOfADrawnGraphicBumpsItsStampWhenItChangesAndOnlyThen(Type graphicType)
    {
        // Every property declared from the graphic base down, setters of any visibility: a property added later is
        // caught here if its setter forgets the stamp, since a still-screen cache compares nothing else.
        var properties = new List<System.Reflection.PropertyInfo>();
        // DeclaredOnly limits each pass to one class, and the walk up BaseType adds the inherited
        // ones, including private setters that reflection would not report from a derived type.
        // The walk stops before UIBehaviour. Version is left out because it is the stamp being
        // measured.
        for (var t = graphicType; t != typeof(UIBehaviour); t = t.BaseType!)
            properties.AddRange(t.GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly).Where(p => p.SetMethod != null && p.Name != nameof(Graphic.Version)));
        // Guards against a filter that matches nothing, which would let the loop below pass
        // without checking a property.
        Assert.True(properties.Count >= 3);
        var ui = new UiFixture();
        foreach (var property in properties)
        {
            // A new graphic for each property, so a value set for one cannot affect the stamp or
            // the current value seen by the next.
            var graphic = (Graphic)ui.Element(property.Name).SceneObject.AddComponent(graphicType);
            int before = graphic.Version;
            property.SetValue(graphic, property.GetValue(graphic));
            Assert.True(before == graphic.Version, $"{graphicType.Name}.{property.Name} set to its own value bumped the stamp");
            // The new value is worked out from the current one: a float of 1 becomes 0.75, a bool
            // is flipped. The stamp was just shown to equal its starting value, so a rise can only
            // come from this write.
            property.SetValue(graphic, Unlike(property.PropertyType, property.GetValue(graphic)));
            Assert.True(graphic.Version > before, $"{graphicType.Name}.{property.Name} changed without bumping the stamp");
        }
    }

    [Fact]
    public void AMaterialsStampGrowsWithAnyPropertyThatChangesValueAndOnlyThen()
    {
        var m = RenderFixture.Standard(new Color(1f, 0.5f, 0.2f));
        int v = m.Version;
        m.SetFloat("_Glossiness", 0.7f);
        int afterFloat = m.Version;
        m.Color = new Color(1f, 0.5f, 0.2f);
        m.SetFloat("_Glossiness", 0.7f);
        int afterSame = m.Version;
        m.SetColor("_EmissionColor", Color.White);
        int afterColour = m.Version;
        m.Color = Color.White;
        // The stamp counts changes exactly. Glossiness gives v + 1, rewriting the same colour and
        // glossiness adds nothing, and the emission colour and then the main colour add one each,
        // ending at v + 3.
        Assert.Equal((v + 1, v + 1, v + 2, v + 3), (afterFloat, afterSame, afterColour, m.Version));
    }

    [Fact]
    public void ARawImageCannotBeComparedByPrint()
    {
        var p = new Panel();
        p.Ui.Element("view").SceneObject.AddComponent<RawImage>();
        var entries = p.Ui.Ui.Prepare();
        // The entry is fingerprinted directly because Prints would fail on it. The raw image was
        // added last and is expected as the last entry.
        FrameFingerprint.Of(entries[entries.Count - 1], out bool comparable);
        Assert.False(comparable);
    }

    [Fact]
    public void ParticlesInTheWorldCannotBeComparedByPrint()
    {
        var s = new Stage();
        var puff = s.R.Scene.CreateObject("puff").AddComponent<ParticleEffect>();
        puff.Play();
        s.R.Host.Frame();
        Assert.False(s.Print().Comparable);
    }

    /// <summary>
    /// Makes a print from a chosen number, so equal numbers play the part of identical frames and
    /// no scene is needed. Opaque marks the print as one that cannot be compared.
    /// </summary>
    private static FrameFingerprint Print(ulong v, bool comparable = true)
    {
        var p = new FrameFingerprint();
        p.Add(v);
        if (!comparable) p.Opaque();
        return p;
    }

    [Fact]
    public void TheCacheIsFilledAfterAFewIdenticalFramesShownWhileTheyLastAndDroppedOnAnyChange()
    {
        var state = new SceneCacheState();
        const SceneCacheStep D = SceneCacheStep.Direct, F = SceneCacheStep.Fill, S = SceneCacheStep.Show;

        // Frames 1 and 2 of a still picture are drawn; the third fills the cache, the rest show it.
        Assert.Equal(new[] { D, D, F, S, S }, Enumerable.Range(0, 5).Select(_ => state.Next(Print(1))).ToArray());
        Assert.True(state.Filled);

        // A change draws directly and drops the cache: the new picture needs its own run of identical frames,
        // and going back to the old picture does not bring the old cache back.
        Assert.Equal(D, state.Next(Print(2)));
        Assert.False(state.Filled);
        // The state carries over from call to call, so the order matters. The frame with value 2
        // broke the run, and value 1 has to be seen three times again before the fill.
        Assert.Equal(new[] { D, D, F, S }, new ulong[] { 1, 1, 1, 1 }.Select(v => state.Next(Print(v))).ToArray());

        // A frame the print cannot follow is drawn, drops the cache, and does not count towards the next fill.
        Assert.Equal(D, state.Next(Print(1, comparable: false)));
        Assert.False(state.Filled);
        Assert.Equal(new[] { D, D, F }, new ulong[] { 1, 1, 1 }.Select(v => state.Next(Print(v))).ToArray());

        // A lost texture (the window remade it) is filled again from the same still picture.
        state.Drop();
        // Drop has to clear the count of identical frames as well as the filled flag: value 1 was
        // also the last print before it, yet two direct frames come before the new fill.
        Assert.Equal(new[] { D, D, F, S }, new ulong[] { 1, 1, 1, 1 }.Select(v => state.Next(Print(v))).ToArray());
    }

    [Fact]
    public void TheStartScreensPictureStandsStillOnceTheClawSettlesAndMovesAgainWhenDragged()
    {
        var host = new HeadlessHost();
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var world = RenderWorld.Of(host.Scene);
        var list = new DrawList();
        // Only the draw list goes into this print, so a camera or light that moved without
        // altering the list would not show here.
        ulong PrintNow()
        {
            world.BuildDrawList(game.Camera, list);
            var p = new FrameFingerprint();
            p.Add(list);
            Assert.True(p.Comparable);
            return p.Value;
        }
        // Frames until the picture has been identical for a second; the claw's pose is what moves last.
        int FramesToStill(int limit)
        {
            // Returns the number of the last frame that changed the picture. If that is frame 40,
            // same reaches 60 at frame 100 and the result is 40; a picture that never changes
            // gives 0. Running out of frames gives -1, which the callers' range of 0 to 300
            // rejects.
            ulong last = PrintNow();
            int same = 0;
            for (int i = 1; i <= limit; i++)
            {
                host.Frame();
                ulong now = PrintNow();
                same = now == last ? same + 1 : 0;
                last = now;
                if (same == 60) return i - 60;
            }
            return -1;
        }

        int settled = FramesToStill(600);
        Assert.InRange(settled, 0, 300);
        Assert.True(game.Screens.UI.IsStartScreenUp);

        // Hold the pointer and drag: the claw follows, so the picture changes, then stands still again while
        // the pointer is held where it stopped.
        var claw = game.Claw.clawAnchor!;
        // Vector3 is a value type, so this keeps the position from before the drag while the claw
        // moves on.
        var from = claw.Position;
        host.Input.PressAt(270, 400);
        host.Frame();
        // Taken after the press has had its own frame, so the difference checked below comes from
        // the dragging. Ten steps then carry the pointer from (270, 400) to (350, 440).
        ulong beforeDrag = PrintNow();
        for (int i = 0; i < 10; i++)
        {
            host.Input.MovePointer(270 + 8 * (i + 1), 400 + 4 * (i + 1));
            host.Frame();
        }
        Assert.NotEqual(beforeDrag, PrintNow());
        Assert.True(Vector3.Distance(from, claw.Position) > 0.05f, "the dragged claw moved");
        Assert.InRange(FramesToStill(600), 0, 300);
    }
}
