namespace Pindle.Platform.Render;

/// <summary>
/// What drawing reads from a material besides its colour: two materials with the same look draw alike, and a
/// change to any of these must change the picture.
/// </summary>
public readonly record struct MaterialLook(bool Lit, float Glossiness, float SpecularHighlights, DrawPass Pass);
