using Pindle.Platform.Render;

namespace Pindle.Backend;

/// <summary>
/// What the lit programs read from a material besides the colour each instance carries. The drawer sets its
/// uniforms from this and nothing else, and parts merge into one mesh only when theirs are equal.
/// </summary>
internal readonly record struct MaterialLook(bool Lit, float Specular, float Shininess)
{
    public static MaterialLook Of(Material m)
    {
        float gloss = Math.Clamp(m.Glossiness, 0f, 1f);
        return new MaterialLook(m.Shader.IsLit, gloss * Math.Clamp(m.SpecularHighlights, 0f, 1f) * 0.6f, 4f + 60f * gloss);
    }

    /// <summary>
    /// Whether it may be lit per vertex on a flat mesh: a flat face under one directional light and no highlight
    /// has one colour, so the per-vertex programs give it the per-pixel ones' colour for less.
    /// </summary>
    public bool LightsPerVertex(bool flatMesh) => flatMesh && Lit && Specular <= 0f;
}
