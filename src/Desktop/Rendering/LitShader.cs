/*
 * Holds the GLSL sources that Renderer compiles for its meshes. raylib finds the attributes and
 * the uniforms mvp, matNormal, texture0 and colDiffuse by these names, and Renderer looks up
 * "unlit" itself, so renaming one breaks the link without a compile error.
 */
namespace MergeMarch.Desktop.Rendering;

/// <summary>A small shader for meshes: the material tint and texture, lit by one soft directional light.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal gets w = 0, so a translation in the matrix cannot shift it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.55 facing away to 1.05 facing the light; unlit = 1 makes it exactly
    /// 1.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            // light from above, a little from the left and from the viewer's side (raylib space: +z towards the viewer)
            vec3 l = normalize(vec3(-0.35, 1.0, 0.55));
            float d = max(dot(normalize(fragNormal), l), 0.0);
            float k = mix(0.55 + 0.5 * d, 1.0, unlit);
            finalColor = vec4(c.rgb * k, c.a);
        }
        """;
}
