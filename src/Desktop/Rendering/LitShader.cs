using System.Numerics;
using Raylib_cs;

namespace Roomlock.Desktop.Rendering;

/// <summary>How a draw's pattern is laid on its surface; each way is its own shader program.</summary>
public enum SurfaceMapping
{
    /// <summary>No pattern: colour only.</summary>
    Plain,
    /// <summary>Flat faces (boxes, planes, quads): the face's one projection of the box mapping.</summary>
    Planar,
    /// <summary>Round shapes: the three projections blended by the normal.</summary>
    Box,
    /// <summary>Text: the mesh's own texture coordinates, unlit.</summary>
    Label,
}

/// <summary>Whether a draw's light comes from its vertices (still geometry lit ahead by <see cref="LightBake"/>).</summary>
public enum BakedLight
{
    /// <summary>Every light per pixel.</summary>
    None,
    /// <summary>All of it baked: the pixel only multiplies.</summary>
    Baked,
    /// <summary>
    /// Baked, plus per pixel the diffuse light of the lights that moved lately (the first
    /// <c>movingCount</c> of the draw's lights) and the highlights of every light given.
    /// </summary>
    BakedAndMoving,
}

/// <summary>
/// The room's shader: ambient, one directional and up to eight point lights, per-pixel Lambert diffuse
/// with a soft Blinn-Phong highlight, emission and alpha. Patterns are box-mapped from the object's
/// scaled local position so they repeat per world unit whatever the object's size.
/// All lighting is in the engine's world space (the model matrix is the engine's; only the view mirrors z).
/// One program per <see cref="SurfaceMapping"/>, so a draw interpolates only the values it uses (on a
/// CPU rasteriser every interpolated value costs every pixel).
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    public static string VertexSource(SurfaceMapping mapping, BakedLight baked = BakedLight.None) => Header(mapping, baked) + VertexBody;
    public static string FragmentSource(SurfaceMapping mapping, BakedLight baked = BakedLight.None) => Header(mapping, baked) + FragmentBody;

    private static string Header(SurfaceMapping mapping, BakedLight baked) =>
        "#version 330\n#define MAPPING " + (int)mapping + "\n#define BAKED " + (int)baked +
        "\n#define BAKED_SCALE " + BakedScale.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture) + "\n" + LightUniforms;

    /// <summary>The lights and highlight values, read by the fragment stage and, for the baked sheen, the vertex stage.</summary>
    private const string LightUniforms = """
        uniform float shininess;
        uniform vec3 dirDir;
        uniform vec3 dirColor;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 viewPos;

        """;

    /// <summary>What the vertex colour of a baked mesh holds is scaled by this (eased light reaches 1.15).</summary>
    public const float BakedScale = 1.2f;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matObject;
        uniform vec3 objScale;
        uniform int merged;
        #if BAKED == 1
        // The faint sheen of a surface that is not shiny is broad: per vertex is enough.
        out vec3 sheen;
        #endif
        #if BAKED != 1
        out vec3 fragPos;
        out vec3 fragNormal;
        #endif
        #if BAKED != 0
        out vec3 bakedLight;
        #endif
        #if MAPPING == 1
        out vec2 mapUV;
        #elif MAPPING == 2
        out vec3 objPos;
        out vec3 objNormal;
        #elif MAPPING == 3
        out vec2 fragTexCoord;
        #endif
        void main()
        {
        #if BAKED != 1
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
        #endif
        #if BAKED != 0
            bakedLight = vertexColor.rgb * BAKED_SCALE;
        #endif
        #if BAKED == 1
            {
                vec3 p = vertexPosition;
                vec3 n = normalize(vertexNormal);
                vec3 v = normalize(viewPos - p);
                float expo = mix(6.0, 96.0, shininess);
                float ks = 0.04 + 0.5 * shininess;
                vec3 s = vec3(0.0);
                vec3 l = -dirDir;
                if (dot(n, l) > 0.0) s += dirColor * pow(max(dot(n, normalize(l + v)), 0.0), expo) * ks;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - p;
                    float d2 = dot(d, d);
                    float r2 = pointRange[i] * pointRange[i];
                    if (d2 >= r2) continue;
                    vec3 pl = d * inversesqrt(max(d2, 1e-8));
                    if (dot(n, pl) <= 0.0) continue;
                    float a = 1.0 - d2 / r2;
                    s += pointColor[i] * pow(max(dot(n, normalize(pl + v)), 0.0), expo) * ks * a * a / (1.0 + d2 * 0.25);
                }
                sheen = s;
            }
        #endif
        #if MAPPING == 1
            // Merged meshes carry the projected position; a face's normal picks its projection.
            if (merged != 0) mapUV = vertexTexCoord;
            else
            {
                vec3 p = vec3(matObject * vec4(vertexPosition, 1.0)) * objScale;
                vec3 a = abs(mat3(matObject) * vertexNormal);
                mapUV = (a.x >= a.y && a.x >= a.z) ? vec2(p.z, -p.y) : (a.y >= a.z ? vec2(p.x, p.z) : vec2(p.x, -p.y));
            }
        #elif MAPPING == 2
            // Merged meshes carry the box-mapping inputs per vertex: scaled object position, object normal.
            if (merged != 0)
            {
                objPos = vertexTangent.xyz;
                objNormal = vec3(vertexTexCoord, vertexTexCoord2.x);
            }
            else
            {
                objPos = vec3(matObject * vec4(vertexPosition, 1.0)) * objScale;
                objNormal = mat3(matObject) * vertexNormal;
            }
        #elif MAPPING == 3
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        #if BAKED != 1
        in vec3 fragPos;
        in vec3 fragNormal;
        #endif
        #if BAKED != 0
        in vec3 bakedLight;
        #endif
        #if BAKED == 1
        in vec3 sheen;
        #endif
        #if MAPPING == 1
        in vec2 mapUV;
        #elif MAPPING == 2
        in vec3 objPos;
        in vec3 objNormal;
        #elif MAPPING == 3
        in vec2 fragTexCoord;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float texScale;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 ambient;
        uniform int movingCount;
        out vec4 finalColor;
        // Light beyond what a surface can show is eased, never clipped: the light falling on a surface
        // and its highlights saturate softly (however many lamps reach it), and the lit colour's brightest
        // channel bends towards 1 above 0.8, keeping the hue. Close-ups and lamp-lit corners keep their texture.
        vec3 ease(vec3 e, float knee, float room)
        {
            float m = max(e.r, max(e.g, e.b));
            if (m <= knee) return e;
            float x = m - knee;
            return e * ((knee + room * x / (x + room)) / m);
        }
        void main()
        {
            vec4 base = colDiffuse;
        #if MAPPING == 1
            // The box mapping's weight for a face square on one axis.
            base *= texture(texture0, mapUV * texScale) * (1.0 / (1.0 + 1e-5));
        #elif MAPPING == 2
            vec3 w = abs(normalize(objNormal));
            w = w * w * w * w;
            w /= (w.x + w.y + w.z + 1e-5);
            vec3 p = objPos * texScale;
            vec4 t = vec4(0.0);
            if (w.x > 0.01) t += texture(texture0, vec2(p.z, -p.y)) * w.x;
            if (w.y > 0.01) t += texture(texture0, vec2(p.x, p.z)) * w.y;
            if (w.z > 0.01) t += texture(texture0, vec2(p.x, -p.y)) * w.z;
            base *= t;
        #elif MAPPING == 3
            base *= texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            finalColor = vec4(base.rgb + emission, base.a);
            return;
        #endif
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
        #if BAKED == 1
            // Still light baked into the vertices (already eased): no per-pixel lighting at all.
            finalColor = vec4(ease(base.rgb * bakedLight + ease(sheen, 0.35, 0.3) + emission, 0.8, 0.2), base.a);
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            float expo = mix(6.0, 96.0, shininess);
            float ks = 0.04 + 0.5 * shininess;
            vec3 specular = vec3(0.0);
        #if BAKED == 2
            // The baked light, per pixel only the lights that moved lately, and the highlights.
            vec3 diffuse = bakedLight;
            vec3 l = -dirDir;
            if (dot(n, l) > 0.0) specular += dirColor * pow(max(dot(n, normalize(l + v)), 0.0), expo) * ks;
        #else
            vec3 diffuse = ambient;
            vec3 l = -dirDir;
            float ndl = dot(n, l);
            if (ndl > 0.0)
            {
                diffuse += dirColor * ndl;
                vec3 h = normalize(l + v);
                specular += dirColor * pow(max(dot(n, h), 0.0), expo) * ks;
            }
        #endif
            // Only the lights whose range reaches this draw's bounds are set; pixels out of range stop early.
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float d2 = dot(d, d);
                float r2 = pointRange[i] * pointRange[i];
                if (d2 >= r2) continue;
                vec3 pl = d * inversesqrt(max(d2, 1e-8));
                float pndl = dot(n, pl);
                if (pndl <= 0.0) continue;
                float a = 1.0 - d2 / r2;
                float att = a * a / (1.0 + d2 * 0.25);
        #if BAKED == 2
                if (i < movingCount) diffuse += pointColor[i] * pndl * att;
        #else
                diffuse += pointColor[i] * pndl * att;
        #endif
                vec3 h = normalize(pl + v);
                specular += pointColor[i] * pow(max(dot(n, h), 0.0), expo) * ks * att;
            }
        #if BAKED == 2
            // The baked light is eased already; ease again only what moving lights add to it.
            if (movingCount > 0) diffuse = ease(diffuse, 0.8, 0.35);
            vec3 c = base.rgb * diffuse + ease(specular, 0.35, 0.3) + emission;
        #else
            vec3 c = base.rgb * ease(diffuse, 0.8, 0.35) + ease(specular, 0.35, 0.3) + emission;
        #endif
            finalColor = vec4(ease(c, 0.8, 0.2), base.a);
        #endif
        }
        """;

    private readonly LitProgram[] programs;
    /// <summary>The baked programs of the Plain, Planar and Box mappings: [baked − 1, mapping].</summary>
    private readonly LitProgram[,] bakedPrograms;
    private LitProgram current;
    private Vector3 ambient, dirDirection, dirColor, viewPos;

    public LitShader()
    {
        programs = new LitProgram[4];
        for (int i = 0; i < programs.Length; i++) programs[i] = new LitProgram((SurfaceMapping)i);
        bakedPrograms = new LitProgram[2, 3];
        for (int b = 0; b < 2; b++)
            for (int m = 0; m < 3; m++) bakedPrograms[b, m] = new LitProgram((SurfaceMapping)m, (BakedLight)(b + 1));
        current = programs[0];
    }

    /// <summary>The program of the current mapping (set it as the material's shader before drawing).</summary>
    public Shader Shader => current.Shader;
    public SurfaceMapping Mapping => current.Mapping;

    public Shader ProgramFor(SurfaceMapping mapping) => programs[(int)mapping].Shader;

    private LitProgram Program(SurfaceMapping mapping, BakedLight baked) =>
        baked == BakedLight.None || mapping == SurfaceMapping.Label ? programs[(int)mapping] : bakedPrograms[(int)baked - 1, (int)mapping];

    /// <summary>Makes <paramref name="mapping"/>'s program current, with the pass's lighting; returns it.</summary>
    public Shader Use(SurfaceMapping mapping, BakedLight baked = BakedLight.None)
    {
        current = Program(mapping, baked);
        current.SetFrame(ambient, dirDirection, dirColor, viewPos);
        return current.Shader;
    }

    /// <summary>Forgets what was sent, so every value goes out again (after another user of the programs).</summary>
    public void Invalidate()
    {
        foreach (var p in programs) p.Invalidate();
        foreach (var p in bakedPrograms) p.Invalidate();
    }

    /// <summary>Lighting shared by every draw of one camera pass.</summary>
    public void SetFrame(Vector3 ambient, Vector3 dirDirection, Vector3 dirColor, Vector3 viewPos)
    {
        this.ambient = ambient;
        this.dirDirection = dirDirection;
        this.dirColor = dirColor;
        this.viewPos = viewPos;
        current.SetFrame(ambient, dirDirection, dirColor, viewPos);
    }

    public void SetPointLights(ReadOnlySpan<PointLight> points) => current.SetPointLights(points);

    public void SetSurface(float texScale, Vector3 emission, float shininess, bool unlit) => current.SetSurface(texScale, emission, shininess, unlit);

    public void SetObject(in Matrix4x4 meshToObject, Vector3 scale) => current.SetObject(meshToObject, scale);

    public void SetMerged(bool merged) => current.SetMerged(merged);

    public void SetMoving(int count) => current.SetMoving(count);

    public void Dispose()
    {
        foreach (var p in programs) p.Dispose();
        foreach (var p in bakedPrograms) p.Dispose();
    }
}

/// <summary>One compiled variant of the room shader and the uniform values last sent to it.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public Shader Shader { get; }
    public SurfaceMapping Mapping { get; }
    public BakedLight Baked { get; }
    private readonly int locObject, locScale, locMerged, locTexScale, locEmission, locShininess, locUnlit,
        locAmbient, locDirDir, locDirColor, locPointCount, locPointPos, locPointColor, locPointRange, locViewPos, locMoving;

    public LitProgram(SurfaceMapping mapping, BakedLight baked = BakedLight.None)
    {
        Mapping = mapping;
        Baked = baked;
        Shader = Raylib.LoadShaderFromMemory(LitShader.VertexSource(mapping, baked), LitShader.FragmentSource(mapping, baked));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"The room shader ({mapping}, {baked}) did not compile (see the log above)");
        int L(string name) => Raylib.GetShaderLocation(Shader, name);
        locObject = L("matObject");
        locScale = L("objScale");
        locMerged = L("merged");
        locTexScale = L("texScale");
        locEmission = L("emission");
        locShininess = L("shininess");
        locUnlit = L("unlit");
        locAmbient = L("ambient");
        locDirDir = L("dirDir");
        locDirColor = L("dirColor");
        locPointCount = L("pointCount");
        locPointPos = L("pointPos");
        locPointColor = L("pointColor");
        locPointRange = L("pointRange");
        locViewPos = L("viewPos");
        locMoving = L("movingCount");
        // matNormal is not looked up by LoadShader's defaults in every raylib build; make sure DrawMesh sets it.
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = L("matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = L("matModel");
        Invalidate();
    }

    // What was last sent; a value equal to it is not sent again. Uniforms keep their values across draws.
    public readonly UniformState Sent = new();

    public void Invalidate()
    {
        var s = Sent;
        s.Unlit = s.Merged = s.PointCount = s.Moving = -1;
        s.TexScale = s.Shininess = float.NaN;
        s.Emission = s.Scale = s.Ambient = s.DirDirection = s.DirColor = s.ViewPos = new Vector3(float.NaN);
        s.Object = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        s.PointsUploaded = 0;
    }

    public void SetFrame(Vector3 ambient, Vector3 dirDirection, Vector3 dirColor, Vector3 viewPos)
    {
        var s = Sent;
        if (ambient != s.Ambient) { s.Ambient = ambient; SetVec3(locAmbient, ambient); }
        if (dirDirection != s.DirDirection) { s.DirDirection = dirDirection; SetVec3(locDirDir, dirDirection); }
        if (dirColor != s.DirColor) { s.DirColor = dirColor; SetVec3(locDirColor, dirColor); }
        if (viewPos != s.ViewPos) { s.ViewPos = viewPos; SetVec3(locViewPos, viewPos); }
    }

    public void SetPointLights(ReadOnlySpan<PointLight> points)
    {
        var s = Sent;
        int n = Math.Min(points.Length, LitShader.MaxPointLights);
        if (n != s.PointCount) { s.PointCount = n; Raylib.SetShaderValue(Shader, locPointCount, n, ShaderUniformDataType.Int); }
        if (n == 0 || (n <= s.PointsUploaded && points[..n].SequenceEqual(s.Points.AsSpan(0, n)))) return;
        points[..n].CopyTo(s.Points);
        s.PointsUploaded = n;
        var pos = stackalloc Vector3[n];
        var col = stackalloc Vector3[n];
        var range = stackalloc float[n];
        for (int i = 0; i < n; i++) { pos[i] = points[i].Position; col[i] = points[i].Color; range[i] = points[i].Range; }
        Raylib.SetShaderValueV(Shader, locPointPos, pos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locPointColor, col, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locPointRange, range, ShaderUniformDataType.Float, n);
    }

    /// <summary>How many of the draw's point lights, the first ones, give diffuse light too (baked programs).</summary>
    public void SetMoving(int count)
    {
        if (locMoving < 0 || count == Sent.Moving) return;
        Sent.Moving = count;
        Raylib.SetShaderValue(Shader, locMoving, count, ShaderUniformDataType.Int);
    }

    public void SetSurface(float texScale, Vector3 emission, float shininess, bool unlit)
    {
        var s = Sent;
        if (texScale != s.TexScale) { s.TexScale = texScale; Raylib.SetShaderValue(Shader, locTexScale, texScale, ShaderUniformDataType.Float); }
        if (emission != s.Emission) { s.Emission = emission; SetVec3(locEmission, emission); }
        if (shininess != s.Shininess) { s.Shininess = shininess; Raylib.SetShaderValue(Shader, locShininess, shininess, ShaderUniformDataType.Float); }
        int u = unlit ? 1 : 0;
        if (u != s.Unlit) { s.Unlit = u; Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Int); }
    }

    /// <summary>Mesh-to-object matrix (engine layout, row vectors) and the object's world scale, for box mapping.</summary>
    public void SetObject(in Matrix4x4 meshToObject, Vector3 scale)
    {
        var s = Sent;
        SetMerged(false);
        if (meshToObject != s.Object)
        {
            s.Object = meshToObject;
            Raylib.SetShaderValueMatrix(Shader, locObject, Matrix4x4.Transpose(meshToObject));
        }
        if (scale != s.Scale) { s.Scale = scale; SetVec3(locScale, scale); }
    }

    /// <summary>The next draws are merged meshes, whose vertices carry their own mapping inputs.</summary>
    public void SetMerged(bool merged)
    {
        int m = merged ? 1 : 0;
        if (m != Sent.Merged) { Sent.Merged = m; Raylib.SetShaderValue(Shader, locMerged, m, ShaderUniformDataType.Int); }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

public readonly record struct PointLight(Vector3 Position, Vector3 Color, float Range);

/// <summary>Every value of the room shader's own uniforms.</summary>
public sealed class UniformState
{
    public int Unlit, Merged, PointCount, Moving;
    public float TexScale, Shininess;
    public Vector3 Emission, Scale, Ambient, DirDirection, DirColor, ViewPos;
    public Matrix4x4 Object;
    /// <summary>How many entries of <see cref="Points"/> the shader's arrays hold.</summary>
    public int PointsUploaded;
    public PointLight[] Points = new PointLight[LitShader.MaxPointLights];
}

/// <summary>The lights of one pass, gathered from the scene's Light components.</summary>
public sealed class LightSet
{
    public Vector3 Ambient;
    public Vector3 DirDirection = new(0, -1, 0);
    public Vector3 DirColor;
    /// <summary>Every active point light; each draw gets those that reach it.</summary>
    public readonly List<PointLight> Points = new();
    /// <summary>The Light component of each entry of <see cref="Points"/>.</summary>
    public readonly List<Roomlock.Engine.Light> Sources = new();
    /// <summary>The scene has no lights: the stand-in light follows the view.</summary>
    public bool StandIn;
}
