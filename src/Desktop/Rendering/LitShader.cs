using System.Numerics;
using Raylib_cs;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The room's shader: ambient, one directional and up to eight point lights, per-pixel Lambert diffuse
/// with a soft Blinn-Phong highlight, emission and alpha. Patterns are box-mapped from the object's
/// scaled local position so they repeat per world unit whatever the object's size.
/// All lighting is in the engine's world space (the model matrix is the engine's; only the view mirrors z).
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matObject;
        uniform vec3 objScale;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 objPos;
        out vec3 objNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            objPos = vec3(matObject * vec4(vertexPosition, 1.0)) * objScale;
            objNormal = mat3(matObject) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 objPos;
        in vec3 objNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int texMode;
        uniform float texScale;
        uniform vec3 emission;
        uniform float shininess;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 dirDir;
        uniform vec3 dirColor;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
            if (texMode == 1)
            {
                vec3 w = abs(normalize(objNormal));
                w = w * w * w * w;
                w /= (w.x + w.y + w.z + 1e-5);
                vec3 p = objPos * texScale;
                vec4 t = vec4(0.0);
                if (w.x > 0.01) t += texture(texture0, vec2(p.z, -p.y)) * w.x;
                if (w.y > 0.01) t += texture(texture0, vec2(p.x, p.z)) * w.y;
                if (w.z > 0.01) t += texture(texture0, vec2(p.x, -p.y)) * w.z;
                base *= t;
            }
            else if (texMode == 2)
            {
                base *= texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            }
            if (unlit != 0)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            float expo = mix(6.0, 96.0, shininess);
            float ks = 0.04 + 0.5 * shininess;
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            vec3 l = -dirDir;
            float ndl = dot(n, l);
            if (ndl > 0.0)
            {
                diffuse += dirColor * ndl;
                vec3 h = normalize(l + v);
                specular += dirColor * pow(max(dot(n, h), 0.0), expo) * ks;
            }
            for (int i = 0; i < 8; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float x = clamp(dist / pointRange[i], 0.0, 1.0);
                float att = (1.0 - x * x);
                att = att * att / (1.0 + dist * dist * 0.25);
                if (att <= 0.0) continue;
                vec3 pl = d / max(dist, 1e-4);
                float pndl = dot(n, pl);
                if (pndl <= 0.0) continue;
                diffuse += pointColor[i] * pndl * att;
                vec3 h = normalize(pl + v);
                specular += pointColor[i] * pow(max(dot(n, h), 0.0), expo) * ks * att;
            }
            vec3 c = base.rgb * diffuse + specular + emission;
            finalColor = vec4(c, base.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int locObject, locScale, locTexMode, locTexScale, locEmission, locShininess, locUnlit,
        locAmbient, locDirDir, locDirColor, locPointCount, locPointPos, locPointColor, locPointRange, locViewPos;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The room shader did not compile (see the log above)");
        int L(string name) => Raylib.GetShaderLocation(Shader, name);
        locObject = L("matObject");
        locScale = L("objScale");
        locTexMode = L("texMode");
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
        // matNormal is not looked up by LoadShader's defaults in every raylib build; make sure DrawMesh sets it.
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = L("matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = L("matModel");
    }

    /// <summary>Per-frame lighting of one camera pass.</summary>
    public void SetLights(in LightSet lights, Vector3 viewPos)
    {
        SetVec3(locAmbient, lights.Ambient);
        SetVec3(locDirDir, lights.DirDirection);
        SetVec3(locDirColor, lights.DirColor);
        int n = lights.PointCount;
        Raylib.SetShaderValue(Shader, locPointCount, n, ShaderUniformDataType.Int);
        fixed (Vector3* p = lights.PointPos) Raylib.SetShaderValueV(Shader, locPointPos, p, ShaderUniformDataType.Vec3, MaxPointLights);
        fixed (Vector3* c = lights.PointColor) Raylib.SetShaderValueV(Shader, locPointColor, c, ShaderUniformDataType.Vec3, MaxPointLights);
        fixed (float* r = lights.PointRange) Raylib.SetShaderValueV(Shader, locPointRange, r, ShaderUniformDataType.Float, MaxPointLights);
        SetVec3(locViewPos, viewPos);
    }

    // Uniform values are cached so unchanged ones are not sent again draw after draw.
    private int lastTexMode = -1, lastUnlit = -1;
    private float lastTexScale = float.NaN, lastShininess = float.NaN;
    private Vector3 lastEmission = new(float.NaN), lastScale = new(float.NaN);
    private Matrix4x4 lastObject = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    public void SetSurface(int texMode, float texScale, Vector3 emission, float shininess, bool unlit)
    {
        if (texMode != lastTexMode) { lastTexMode = texMode; Raylib.SetShaderValue(Shader, locTexMode, texMode, ShaderUniformDataType.Int); }
        if (texScale != lastTexScale) { lastTexScale = texScale; Raylib.SetShaderValue(Shader, locTexScale, texScale, ShaderUniformDataType.Float); }
        if (emission != lastEmission) { lastEmission = emission; SetVec3(locEmission, emission); }
        if (shininess != lastShininess) { lastShininess = shininess; Raylib.SetShaderValue(Shader, locShininess, shininess, ShaderUniformDataType.Float); }
        int u = unlit ? 1 : 0;
        if (u != lastUnlit) { lastUnlit = u; Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Int); }
    }

    /// <summary>Mesh-to-object matrix (engine layout, row vectors) and the object's world scale, for box mapping.</summary>
    public void SetObject(in Matrix4x4 meshToObject, Vector3 scale)
    {
        if (meshToObject != lastObject)
        {
            lastObject = meshToObject;
            Raylib.SetShaderValueMatrix(Shader, locObject, Matrix4x4.Transpose(meshToObject));
        }
        if (scale != lastScale) { lastScale = scale; SetVec3(locScale, scale); }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The lights of one pass, gathered from the scene's Light components.</summary>
public sealed class LightSet
{
    public Vector3 Ambient;
    public Vector3 DirDirection = new(0, -1, 0);
    public Vector3 DirColor;
    public int PointCount;
    public readonly Vector3[] PointPos = new Vector3[LitShader.MaxPointLights];
    public readonly Vector3[] PointColor = new Vector3[LitShader.MaxPointLights];
    public readonly float[] PointRange = new float[LitShader.MaxPointLights];
}
