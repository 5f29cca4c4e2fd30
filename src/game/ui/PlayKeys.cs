using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle;

/// <summary>
/// What the keys and the gamepad mean in this game: arrows, WASD, the d-pad and the left stick steer the claw
/// (and move the focus in menus); Space, Enter and the pad's south button drop it (and confirm); Esc and the
/// pad's east button go back; Esc, P and Start pause.
/// </summary>
public static class PlayKeys
{
    /// <summary>Lines for the pause card and the first level's hint.</summary>
    public const string KeyboardSummary = "Arrows/WASD: move   Space: drop   Esc: pause";
    public const string KeyboardHint = "Arrows to move, Space to drop";
    public const string PadHint = "Stick to move, A to drop";

    /// <summary>Where the player steers, in the unit disc (y up, toward the far end of the pile); zero when nothing is held.</summary>
    public static Vector2 Steer(InputState input)
    {
        var keys = Vector2.Zero;
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.PadButtonHeld(PadButton.DPadLeft)) keys.X -= 1f;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.PadButtonHeld(PadButton.DPadRight)) keys.X += 1f;
        if (input.KeyHeld(Key.Up) || input.KeyHeld(Key.W) || input.PadButtonHeld(PadButton.DPadUp)) keys.Y += 1f;
        if (input.KeyHeld(Key.Down) || input.KeyHeld(Key.S) || input.PadButtonHeld(PadButton.DPadDown)) keys.Y -= 1f;
        // Diagonals are no faster than straight moves; the stick keeps its own, finer, length.
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        var stick = input.PadStick;
        return stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick;
    }

    public static bool Drop(InputState input) =>
        input.KeyWentDown(Key.Space) || input.KeyWentDown(Key.Enter) || input.PadButtonWentDown(PadButton.South);

    public static bool Confirm(InputState input) => Drop(input);

    /// <summary>Closes what is on top; never pauses.</summary>
    public static bool Back(InputState input) => input.KeyWentDown(Key.Escape) || input.PadButtonWentDown(PadButton.East);

    /// <summary>A key or the pad used for play this frame: steering, dropping, confirming.</summary>
    public static bool Used(InputState input) => Steer(input) != Vector2.Zero || Drop(input);

    /// <summary>The focus move a key or d-pad press asks for this frame (the stick is read by its caller, which knows its last position).</summary>
    public static FocusMove? Navigate(InputState input)
    {
        if (input.KeyWentDown(Key.Tab)) return input.KeyHeld(Key.Shift) ? FocusMove.Previous : FocusMove.Next;
        if (input.KeyWentDown(Key.Up) || input.KeyWentDown(Key.W) || input.PadButtonWentDown(PadButton.DPadUp)) return FocusMove.Up;
        if (input.KeyWentDown(Key.Down) || input.KeyWentDown(Key.S) || input.PadButtonWentDown(PadButton.DPadDown)) return FocusMove.Down;
        if (input.KeyWentDown(Key.Left) || input.KeyWentDown(Key.A) || input.PadButtonWentDown(PadButton.DPadLeft)) return FocusMove.Left;
        if (input.KeyWentDown(Key.Right) || input.KeyWentDown(Key.D) || input.PadButtonWentDown(PadButton.DPadRight)) return FocusMove.Right;
        if (input.PadButtonWentDown(PadButton.RightShoulder)) return FocusMove.Next;
        if (input.PadButtonWentDown(PadButton.LeftShoulder)) return FocusMove.Previous;
        return null;
    }

    /// <summary>The way a stick pushed out past half its travel points, for menus.</summary>
    public static FocusMove? StickDirection(Vector2 stick)
    {
        if (stick.Length() < 0.5f) return null;
        if (MathF.Abs(stick.X) > MathF.Abs(stick.Y)) return stick.X > 0f ? FocusMove.Right : FocusMove.Left;
        return stick.Y > 0f ? FocusMove.Up : FocusMove.Down;
    }
}
