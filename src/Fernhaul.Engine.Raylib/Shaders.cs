/*
 * Holds the GLSL sources as strings that are joined into complete programs. Both vertex forms
 * start with the same inputs and shade function and add their own main, which finds the world
 * position and normal and calls shade. VertexFor defines TEXTURED for the textured form, and that
 * form must be paired with Fragment, the other with FragmentUntextured, because the define decides
 * which stage combines colour and fog.
 */
namespace Fernhaul.Engine.Raylib;

/// <summary>
/// The lit shader: a sun, hemispheric ambient light and fog, in a plain and an instanced form, each
/// textured or not. Light and fog are worked out per vertex and interpolated: the software
/// rasterizer shades every pixel on the processor, so the pixel stage only samples the texture and
/// adds the fog (textured), or only writes the interpolated colour (untextured).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The version line must stay first and unchanged, since VertexFor searches for it. Ambient
    /// light runs from 0.6 for a normal pointing down, through 0.8 sideways, to 1.0 upwards. Linear
    /// fog from 50 to 150 leaves 0.5 visible at distance 100, and the 0.0001 floor prevents
    /// division by zero when start equals end. Unlit skips light and fog but is still multiplied by
    /// colDiffuse.
    /// </summary>
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogParams; // mode (0 off, 1 linear, 2 exponential, 3 squared), density, start, end
        uniform float unlit;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec2 fragTexCoord;
        // Textured: the lit colour with its fog share taken out, and the fog added on top of it.
        // Untextured: the final colour.
        out vec4 fragColor;
        out vec3 fragFog;

        // The vertex colour lit by the sun and the sky for a surface of normal n, and the share of
        // it left after fog between the eye and the point.
        void shade(vec3 world, vec3 n, vec4 color)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            // Sky light from above, a little less from the ground.
            vec3 ambient = ambientColor * mix(0.6, 1.0, 0.5 + 0.5 * n.y);
            vec3 light = unlit > 0.5 ? vec3(1.0) : ambient + sunColor * sun;
            vec4 lit = vec4(color.rgb * light, color.a) * colDiffuse;
            float d = length(viewPos - world);
            float visible = 1.0;
            if (unlit > 0.5) visible = 1.0;
            else if (fogParams.x > 2.5) { float x = fogParams.y * d; visible = exp(-x * x); }
            else if (fogParams.x > 1.5) visible = exp(-fogParams.y * d);
            else if (fogParams.x > 0.5) visible = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            #ifdef TEXTURED
            fragColor = vec4(lit.rgb * visible, lit.a);
            fragFog = fogColor * (1.0 - visible);
            #else
            fragColor = vec4(mix(fogColor, lit.rgb, visible), lit.a);
            fragFog = vec3(0.0);
            #endif
        }
        """;

    /// <summary>
    /// Here mvp already includes the model matrix, so it takes the raw vertex position; the world
    /// position serves only light and fog. Texture coordinates are scaled before the offset: 1 with
    /// scale 2 and offset 0.5 gives 2.5.
    /// </summary>
    public const string Vertex = VertexCommon + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            shade(world, normalize(mat3(matNormal) * vertexNormal), vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp lacks the copy's own transform, so it is applied to the world position. The tint
    /// must be read and cleared before the matrix is used, or it would distort w. For an axis
    /// stretched to length 2, the normal's part is divided by 4 and multiplied by 2, giving the
    /// half that the inverse transpose needs; the 1e-8 floor covers an axis scaled to zero.
    /// </summary>
    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            // The tint rides in the unused bottom row of the instance matrix.
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            // Instances are rotated and scaled along their own axes: the inverse transpose of the
            // matrix is the matrix divided by each axis's squared length.
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            shade(world.xyz, normalize(r * (vertexNormal / max(s2, vec3(1e-8)))), vertexColor * vec4(tint, 1.0));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The texel multiplies only the lit part, and fog is added afterwards, so fog keeps its own
    /// colour on a dark texture. The sum equals mixing fog with the textured colour by the visible
    /// share.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragFog;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * fragColor.rgb + fragFog, t.a * fragColor.a);
        }
        """;

    /// <summary>
    /// Fog is already mixed in by the vertex stage, so the colour passes straight through and no
    /// texture is read.
    /// </summary>
    public const string FragmentUntextured = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The vertex stage for textured or untextured drawing.</summary>
    public static string VertexFor(string vertex, bool textured) =>
        vertex.Replace("#version 330\n", textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n");
}
