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
uniform float foldScale;
uniform vec3 foldOffset;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (useGrade > 0.5)
    {
        vec4 g = texture(texture1, fragTexCoord);
        base.rgb = mix(base.rgb, g.rgb, g.a);
    }
    finalColor = vec4(clamp(base.rgb * fragLight + emission, 0.0, 1.0) * foldScale + foldOffset, base.a);
}";

    /// <summary>The same without textures: untextured materials skip two texture fetches per pixel.</summary>
    public const string PlainFragment = @"#version 330
in vec4 fragColor;
in vec3 fragLight;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float foldScale;
uniform vec3 foldOffset;
out vec4 finalColor;
void main()
{
    vec4 base = colDiffuse * fragColor;
    finalColor = vec4(clamp(base.rgb * fragLight + emission, 0.0, 1.0) * foldScale + foldOffset, base.a);
}";

    /// <summary>
    /// The moving batch: model-space vertices placed by their renderer's slot (vertexTexCoord2.x) from a uniform
    /// array of transforms and colours; the normal goes through the cofactor of the transform (its inverse transpose up to scale).
    /// </summary>
    public const string MovingVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform vec4 instances[1024];
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
out vec4 fragColor;
out vec3 fragLight;
void main()
{
    int i = int(vertexTexCoord2.x + 0.5) * 4;
    vec4 r0 = instances[i], r1 = instances[i + 1], r2 = instances[i + 2], c = instances[i + 3];
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 w = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
    vec3 a = r0.xyz, b = r1.xyz, d = r2.xyz;
    vec3 n = vec3(dot(cross(b, d), vertexNormal), dot(cross(d, a), vertexNormal), dot(cross(a, b), vertexNormal));
    float len = length(n);
    n = len > 1e-12 ? n / len * sign(dot(a, cross(b, d))) : vec3(0.0, 1.0, 0.0);
    fragLight = c.a > 0.5 ? ambient + lightColor * max(dot(n, -lightDir), 0.0) : vec3(1.0);
    fragColor = vec4(vertexColor.rgb * c.rgb, 1.0);
    gl_Position = mvp * vec4(w, 1.0);
}";

    public const string MovingFragment = @"#version 330
in vec4 fragColor;
in vec3 fragLight;
uniform float foldScale;
uniform vec3 foldOffset;
out vec4 finalColor;
void main() { finalColor = vec4(clamp(fragColor.rgb * fragLight, 0.0, 1.0) * foldScale + foldOffset, 1.0); }";

    /// <summary>
    /// raylib's default 2D shader plus a fold: while a translucent dim over the whole game area is left out, what
    /// lies under it is drawn as if dimmed (colour × foldScale + foldOffset), which blends to the same pixels.
    /// </summary>
    public const string FoldVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 fragTexCoord;
out vec4 fragColor;
uniform mat4 mvp;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Large solid UI shapes: one colour for the whole draw, the fold already applied, and no texture to sample. The
    /// colour is handed over as is rather than worked on here: llvmpipe then spends on each pixel little more than the store.
    /// </summary>
    public const string SolidFragment = @"#version 330
uniform vec4 flatColour;
out vec4 finalColor;
void main() { finalColor = flatColour; }";

    public const string FoldFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float foldScale;
uniform vec3 foldOffset;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(clamp(c.rgb, 0.0, 1.0) * foldScale + foldOffset, c.a);
}";
}
