namespace Slatebrook.Rendering;

/// <summary>
/// Directional light plus ambient, vertex colour × material colour × main texture, with a grade overlay.
/// Light is worked out per vertex: the meshes are low-poly and mostly flat-shaded, so it looks the same, and a
/// software rasteriser then does less per pixel.
/// </summary>
internal static class LitShader
{
    public const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform float lit;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragLight;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLight = lit > 0.5 ? ambient + lightColor * max(dot(n, -lightDir), 0.0) : vec3(1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float useGrade;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (useGrade > 0.5)
    {
        vec4 g = texture(texture1, fragTexCoord);
        base.rgb = mix(base.rgb, g.rgb, g.a);
    }
    finalColor = vec4(base.rgb * fragLight + emission, base.a);
}";
}
