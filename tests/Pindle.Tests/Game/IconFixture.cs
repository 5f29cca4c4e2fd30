using System.Numerics;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using UImage = Pindle.Platform.UI.Image;

namespace Pindle.Tests.Game;

/// <summary>A host with the starter item templates registered and a canvas holding one frame image.</summary>
internal sealed class IconFixture
{
    // 1/64 s is exact in binary, so phase lengths land on known frames.
    public const float Dt = 1f / 64f;

    public HeadlessHost Host { get; } = new() { FrameDelta = Dt };
    public Scene Scene => Host.Scene;
    public SceneObject Canvas { get; }
    public UImage Frame { get; }

    public IconFixture()
    {
        SpecialTemplates.Register(Scene.Resources);
        Canvas = Scene.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        var frame = Scene.CreateObject("Frame", Canvas);
        frame.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        Frame = frame.AddComponent<UImage>();
        Host.Frame();
    }

    public Collectible Template(string id) => Scene.Resources.Load<Collectible>("Collectibles/" + id)!;

    /// <summary>A live copy of a template in the scene, as a delivered level item would be.</summary>
    public Collectible LiveItem(string id, Vector3 at)
    {
        var item = Scene.Instantiate(Template(id), null, true);
        item.Transform.Position = at;
        // Held in place, as if resting in the pile.
        item.GetComponent<Pindle.Platform.Physics.RigidBody>()!.IsKinematic = true;
        return item;
    }

    public void RunSeconds(float seconds) => Host.Frames((int)MathF.Round(seconds / Dt));
}

/// <summary>Reads an icon root back: its camera and its item copies.</summary>
internal readonly record struct Icon3DView(MeshRenderer Mesh, Camera Camera)
{
    public static Icon3DView Of(Tarnwick.Pindle.UI.Icon3D icon) =>
        new(icon.mesh!, icon.obj!.GetComponentInChildren<Camera>()!);
}
