namespace Pindle.Backend;

/// <summary>
/// GLSL 330 for the "Standard" and "Unlit" shaders: one directional light plus ambient, vertex colours times
/// the material colour. Lighting works in game space; only the view matrix carries the mirror to GL's axes.
/// The instanced variant reads each instance's colour from the unused bottom row of its matrix.
/// </summary>
internal static class LitShaderSource
{
    public static string Vertex(bool instanced) => Header(instanced) + VertexBody;

    // What both vertex programs read: raylib's attributes, and the model matrix per instance or per object.
    private static string Header(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + Inputs;

    private const string Inputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        // Each instance's colour rides in the unused bottom row of its matrix.
        mat4 instanceModel(out vec3 tint)
        {
            mat4 model = instanceTransform;
            tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            return model;
        }
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;

        """;

    private const string VertexBody = """
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            vec3 tint;
            mat4 model = instanceModel(tint);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Blocks and items are scaled uniformly, so the model matrix turns normals well enough.
            fragNormal = normalize(mat3(model) * vertexNormal);
            fragColor = vertexColor * vec4(tint, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform float orthoView;
        uniform float lit;
        uniform float specular;
        uniform float shininess;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (lit < 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDir);
            float diff = max(dot(n, l), 0.0);
            vec3 toEye = orthoView > 0.5 ? -viewDir : normalize(viewPos - fragPosition);
            vec3 h = normalize(l + toEye);
            float spec = diff > 0.0 ? specular * pow(max(dot(n, h), 0.0), shininess) : 0.0;
            finalColor = vec4(base.rgb * (ambient + lightColor * diff) + lightColor * spec, base.a);
        }
        """;

    /// <summary>
    /// Large matte surfaces: lit per vertex, which on a flat face without a highlight gives the very colour the
    /// per-pixel shader would, for a fraction of the cost per pixel.
    /// </summary>
    public static string VertexLit(bool instanced) => Header(instanced) + VertexLitBody;

    private const string VertexLitBody = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        flat out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            vec3 tint;
            mat4 model = instanceModel(tint);
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        #else
            mat4 model = matModel;
            vec3 tint = vec3(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 base = vertexColor * vec4(tint, 1.0) * colDiffuse;
            vec3 n = normalize(mat3(model) * vertexNormal);
            float diff = max(dot(n, -normalize(lightDir)), 0.0);
            fragColor = lit < 0.5 ? base : vec4(base.rgb * (ambient + lightColor * diff), base.a);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
