namespace Pindle.Platform.Scene;

/// <summary>A component that must fix up its own state after being copied (engine handles, caches).</summary>
public interface ICopyAware
{
    void AfterCopy(Component original);
}
