using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Content.UI;

/// <summary>The interface's palette: a deep ink, a warm card colour and three accents, used everywhere.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#1F2444");
    public static readonly Color InkSoft = Color.FromHex("#5A6088");
    public static readonly Color Card = Color.FromHex("#FFF8EE");
    public static readonly Color CardEdge = Color.FromHex("#F1E3CC");
    public static readonly Color Accent = Color.FromHex("#FF7A45");
    /// <summary>The accent deep enough for white text on it (5.2 : 1).</summary>
    public static readonly Color AccentDeep = Color.FromHex("#C2410C");
    public static readonly Color Go = Color.FromHex("#2EC4A0");
    /// <summary>Go deep enough for white text on it (5.2 : 1).</summary>
    public static readonly Color GoDeep = Color.FromHex("#0B7A62");
    /// <summary>Deep enough for the white captions of the buttons that carry it (5.7 : 1).</summary>
    public static readonly Color Gem = Color.FromHex("#7C3AED");
    /// <summary>The colour of a gem in the world: every gem icon and gem count of the interface uses it.</summary>
    public static readonly Color GemStone = Specials.SpecialModels.Emerald;
    /// <summary>A deeper emerald for gem counts written on the light cards, where the stone colour is too pale to read.</summary>
    public static readonly Color GemText = Color.FromHex("#0E9F5C");
    public static readonly Color Gold = Color.FromHex("#FFC53D");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color White = Color.White;
    public static readonly Color Glass = new(0.12f, 0.14f, 0.27f, 0.55f);
    /// <summary>Behind HUD text: dark enough over the palest floor for white text to read at 4.5 : 1 or better.</summary>
    public static readonly Color Band = new(0.12f, 0.14f, 0.27f, 0.8f);
    public static readonly Color Dim = new(0.07f, 0.08f, 0.17f, 0.72f);

    public static readonly ImmutableArray<Color> Confetti =
    [
        Accent, Go, Gem, Gold, Color.FromHex("#4EA8FF"), Color.FromHex("#FF6FB5"),
    ];
}
