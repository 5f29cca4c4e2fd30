namespace Pindle.Platform.Scene;

/// <summary>
/// Told when a watched transform's world pose may have changed (its own write, an ancestor's, a re-parenting)
/// or its object's layer changed, so that a system keeps a list of what changed instead of scanning everything.
/// </summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
