namespace Pindle.Platform.Render;

/// <summary>When a material is drawn within its camera's picture, and whether what lies in front of it hides it.</summary>
public enum DrawPass
{
    /// <summary>With the scene: hidden by what lies in front (opaque first, then see-through colours).</summary>
    Scene = 0,
    /// <summary>After the scene, ignoring depth: it shows through whatever covers it.</summary>
    ShowThrough = 1,
    /// <summary>Last of all, ignoring depth: over the scene and over what shows through it.</summary>
    OnTop = 2,
}
