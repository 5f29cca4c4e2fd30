/*
 * Maps the demo name in the options to the one builder that fills the scene, with no name meaning
 * the game itself. Exact names are matched first, then families by prefix, and anything left over
 * throws with the list of known names.
 */
using System.Collections.Immutable;
using Pindle.Desktop;
using Pindle.Platform.Scene;

namespace Pindle.Demos;

/// <summary>Picks the scene to build: a named demo, else the placeholder until the game is wired in.</summary>
public static class Scenes
{
    /// <summary>
    /// Used for the host and the error text. The switch in Build doesn't read it, so a new demo
    /// needs an entry in both.
    /// </summary>
    public static readonly ImmutableArray<string> Names = [.. new[] { "placeholder", "render", "icons", "icons:popup" }.Concat(CollectionDemo.Names).Concat(ScreensDemo.Names).Concat(StageDemo.Names)];

    public static void Build(Scene scene, GameOptions options)
    {
        switch (options.Demo)
        {
            case null:
                GameScene.Build(scene, options);
                break;
            case "placeholder":
                PlaceholderScene.Build(scene);
                break;
            case "render":
                RenderDemo.Build(scene);
                break;
            case "icons":
                IconDemo.Build(scene);
                break;
            case "icons:popup":
                IconDemo.BuildWithPopup(scene);
                break;
            case { } name when name == "collection" || name.StartsWith("collection:", StringComparison.Ordinal):
                CollectionDemo.Build(scene, name, options.Frames ?? 600);
                break;
            // Only the part after the colon is passed on, so "screens:pause" becomes "pause", and
            // plain "screens" means "start". CollectionDemo gets the whole name instead.
            case { } name when name == "screens" || name.StartsWith("screens:", StringComparison.Ordinal):
                ScreensDemo.Build(scene, name == "screens" ? "start" : name["screens:".Length..]);
                break;
            case { } name when name.StartsWith("stage:", StringComparison.Ordinal):
                StageDemo.Build(scene, options, name["stage:".Length..]);
                break;
            default:
                throw new ArgumentException($"no demo named '{options.Demo}' (known: {string.Join(", ", Names)})");
        }
    }
}
