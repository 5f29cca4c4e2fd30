using Pindle.Platform.Scene;

namespace Pindle.Platform.Resources;

/// <summary>Turns a data file of the content folder into an object template.</summary>
public interface IResourceLoader
{
    /// <summary>File name ending this loader reads, for example ".shape.json".</summary>
    string Extension { get; }
    SceneObject Load(string resourcePath, string fullPath, ResourceStore store);
}
