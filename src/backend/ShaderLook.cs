using Pindle.Platform.Render;

namespace Pindle.Backend;

/// <summary>
/// What the lit programs read from a material's look (<see cref="Material.Look"/>) besides the colour each
/// instance carries. The drawer sets its uniforms from this and nothing else, and parts merge into one mesh only
/// when theirs are equal.
/// </summary>
internal readonly record struct ShaderLook(bool Lit, float Specular, float Shininess)
{
    public static ShaderLook Of(Material m) => Of(m.Look);

    public static ShaderLook Of(in MaterialLook look)
    {
        float gloss = Math.Clamp(look.Glossiness, 0f, 1f);
        return new ShaderLook(look.Lit, gloss * Math.Clamp(look.SpecularHighlights, 0f, 1f) * 0.6f, 4f + 60f * gloss);
    }

    /// <summary>
    /// Whether it may be lit per vertex on a flat mesh: a flat face under one directional light and no highlight
    /// has one colour, so the per-vertex programs give it the per-pixel ones' colour for less.
    /// </summary>
    public bool LightsPerVertex(bool flatMesh) => flatMesh && Lit && Specular <= 0f;
}
