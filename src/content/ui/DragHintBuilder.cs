using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;
using static Pindle.Content.UI.InterfaceParts;

namespace Pindle.Content.UI;

/// <summary>The first level's drag hint: a hand drawn from rounded shapes, a press ring and a caption.</summary>
internal static class DragHintBuilder
{
    private static readonly Vector2 Centre = new(0.5f);

    // Hand parts in units around the fingertip (y up): size, centre, corner radius, turn in degrees.
    private static readonly ImmutableArray<(Vector2 Size, Vector2 At, float Radius, float Turn)> HandParts =
    [
        (new(28f, 80f), new(0f, -40f), 14f, 0f),       // index finger
        (new(26f, 42f), new(25f, -74f), 13f, 0f),      // folded fingers
        (new(26f, 40f), new(47f, -80f), 13f, 0f),
        (new(24f, 36f), new(66f, -88f), 12f, 0f),
        (new(86f, 86f), new(32f, -114f), 28f, 0f),     // palm
        (new(26f, 58f), new(-14f, -116f), 13f, -35f),  // thumb
    ];

    public static DragHint Build(SceneObject root)
    {
        var hintRoot = Stretch(root, "Drag Hint").SceneObject;
        var hint = hintRoot.AddComponent<DragHint>();
        var shown = Stretch(hintRoot, "Shown");
        var group = shown.SceneObject.AddComponent<CanvasGroup>();
        // Only a picture: presses go through it to the play field.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        hint.group = group;

        var gesture = Stretch(shown.SceneObject, "Gesture");
        hint.gesture = gesture.SceneObject.AddComponent<CanvasGroup>();
        var ring = Picture(gesture.SceneObject, "Press Ring", Centre, new Vector2(90f, 90f), hint.pressAt, Sprite.Ring(0.18f), Palette.White.WithAlpha(0f));
        hint.ring = ring;

        var hand = Rect(gesture.SceneObject, "Hand", Centre, new Vector2(10f, 10f), hint.pressAt);
        hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, -12f);
        // Every outline first, then every fill: the seams between the parts stay hidden.
        foreach (var (size, at, radius, turn) in HandParts)
            Part(hand.SceneObject, "Outline", size + new Vector2(8f), at, radius + 4f, turn, Palette.Ink);
        foreach (var (size, at, radius, turn) in HandParts)
            Part(hand.SceneObject, "Skin", size, at, radius, turn, Palette.White);
        Part(hand.SceneObject, "Cuff", new Vector2(78f, 20f), new Vector2(36f, -166f), 6f, 0f, Palette.Accent);
        hint.hand = hand;

        var caption = Rect(shown.SceneObject, "Caption", new Vector2(0.5f, 0f), new Vector2(420f, 60f), new Vector2(0f, 170f));
        Picture(caption, Sprite.Rounded(30f), Palette.Band);
        hint.captionText = Fill(caption.SceneObject, "Text", "Drag over the pile, then let go", 26f, Palette.White);
        hint.caption = caption.SceneObject;
        // Out of layout and drawing until the hint has something to show.
        group.Alpha = 0f;
        shown.SceneObject.SetActive(false);
        return hint;
    }

    private static void Part(SceneObject hand, string name, Vector2 size, Vector2 at, float radius, float turn, Color colour)
    {
        var rt = Rect(hand, name, new Vector2(0.5f), size, at);
        rt.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        Picture(rt, Sprite.Rounded(radius), colour);
    }
}
