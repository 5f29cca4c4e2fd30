using Pindle.Platform.Scene;

namespace Pindle.Desktop;

/// <summary>The shipped game's scene, built from the command line's options.</summary>
public static class GameScene
{
    public static void Build(Scene scene, GameOptions options) =>
        Pindle.Content.GameSceneBuilder.BuildOnDataDir(scene, options.DataDir, options.AdsUnavailable, options.ShowFps);
}
