using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>The surface shader: texture times colour, lit by ambient light, a few directional lights and a few point or spot lights.</summary>
internal sealed class LightingShader : IDisposable
{
    public const int MaxDirectional = 2;
    public const int MaxPoint = 8;

    // Ambient and directional light are summed per vertex: on the arena's flat faces that is exact, and
    // software rasterisers spend most of a frame in the fragment stage. Point and spot lights stay per pixel.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLight;
        out vec3 fragMainLight;
        out vec4 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            vec3 toView = normalize(viewPos - fragPosition);
            vec3 light = ambient;
            vec3 main = vec3(0.0);
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = -dirDirection[i];
                vec3 lit = dirColor[i] * max(dot(n, l), 0.0);
                // Only the first directional light casts shadows, so it is kept apart.
                if (i == 0) main = lit + dirColor[i] * 0.2 * pow(max(dot(n, normalize(l + toView)), 0.0), 32.0);
                else light += lit;
            }
            fragLight = light;
            fragMainLight = main;
            fragShadow = lightVP * vec4(fragPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLight;
        in vec3 fragMainLight;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform int shadows;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 spotDirection[8];
        uniform float spotCos[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = vec4(base.rgb + emission, base.a); return; }
            float sun = 1.0;
            if (shadows == 1)
            {
                vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0 && p.z - 0.0015 > texture(shadowMap, p.xy).r) sun = 0.0;
            }
            vec3 light = fragLight + fragMainLight * sun;
            if (pointCount > 0)
            {
                vec3 n = normalize(fragNormal);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    fall *= fall;
                    if (spotCos[i] > -1.5) fall *= smoothstep(spotCos[i], spotCos[i] + 0.05, dot(-l, spotDirection[i]));
                    light += pointColor[i] * max(dot(n, l), 0.0) * fall;
                }
            }
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;

    private readonly int uvScale, emission, unlit, ambient, viewPos, dirCount, dirDirection, dirColor;
    private readonly int pointCount, pointPosition, pointColor, pointRange, spotDirection, spotCos;
    private readonly int lightVP, shadowMap, shadows;

    /// <summary>Texture unit of the shadow map, clear of the units materials bind.</summary>
    public const int ShadowSlot = 10;

    public LightingShader()
    {
        Shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        uvScale = Location("uvScale");
        emission = Location("emission");
        unlit = Location("unlit");
        ambient = Location("ambient");
        viewPos = Location("viewPos");
        dirCount = Location("dirCount");
        dirDirection = Location("dirDirection");
        dirColor = Location("dirColor");
        pointCount = Location("pointCount");
        pointPosition = Location("pointPosition");
        pointColor = Location("pointColor");
        pointRange = Location("pointRange");
        spotDirection = Location("spotDirection");
        spotCos = Location("spotCos");
        lightVP = Location("lightVP");
        shadowMap = Location("shadowMap");
        shadows = Location("shadows");
    }

    /// <summary>Binds the frame's shadow map: the light's view-projection (raylib layout) and its depth texture.</summary>
    public unsafe void SetShadowMap(Matrix4x4 lightViewProjection, uint depthTexture)
    {
        int slot = ShadowSlot;
        Rl.SetShaderValueMatrix(Shader, lightVP, lightViewProjection);
        Rl.SetShaderValue(Shader, shadowMap, &slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds the shadow map, so the next depth pass does not write a texture that is still bound for reading.</summary>
    public static void ReleaseShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Whether the next surfaces drawn look up the shadow map.</summary>
    public unsafe void SetReceivesShadows(bool on)
    {
        int flag = on ? 1 : 0;
        if (flag == receiving) return;
        receiving = flag;
        Rl.SetShaderValue(Shader, shadows, &flag, ShaderUniformDataType.Int);
    }

    private int receiving = -1;

    public Shader Shader { get; }

    /// <summary>Lights gathered for the frame, in raylib's (mirrored) space.</summary>
    public readonly Vector3[] DirDirections = new Vector3[MaxDirectional], DirColors = new Vector3[MaxDirectional];
    public readonly Vector3[] PointPositions = new Vector3[MaxPoint], PointColors = new Vector3[MaxPoint], SpotDirections = new Vector3[MaxPoint];
    public readonly float[] PointRanges = new float[MaxPoint], SpotCos = new float[MaxPoint];
    public int DirectionalCount, PointCount;

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    /// <summary>Sends the frame's lights and eye position.</summary>
    public unsafe void SetFrame(Vector3 ambientLight, Vector3 eye)
    {
        Set(ambient, ambientLight);
        Set(viewPos, eye);
        int d = DirectionalCount, p = PointCount;
        Rl.SetShaderValue(Shader, dirCount, &d, ShaderUniformDataType.Int);
        Rl.SetShaderValue(Shader, pointCount, &p, ShaderUniformDataType.Int);
        fixed (Vector3* v = DirDirections) Rl.SetShaderValueV(Shader, dirDirection, v, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* v = DirColors) Rl.SetShaderValueV(Shader, dirColor, v, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* v = PointPositions) Rl.SetShaderValueV(Shader, pointPosition, v, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (Vector3* v = PointColors) Rl.SetShaderValueV(Shader, pointColor, v, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (Vector3* v = SpotDirections) Rl.SetShaderValueV(Shader, spotDirection, v, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (float* v = PointRanges) Rl.SetShaderValueV(Shader, pointRange, v, ShaderUniformDataType.Float, MaxPoint);
        fixed (float* v = SpotCos) Rl.SetShaderValueV(Shader, spotCos, v, ShaderUniformDataType.Float, MaxPoint);
    }

    /// <summary>Sends what differs per material.</summary>
    public unsafe void SetMaterial(Vector2 textureScale, Vector3 emissive, bool isUnlit)
    {
        Rl.SetShaderValue(Shader, uvScale, &textureScale, ShaderUniformDataType.Vec2);
        Set(emission, emissive);
        int u = isUnlit ? 1 : 0;
        Rl.SetShaderValue(Shader, unlit, &u, ShaderUniformDataType.Int);
    }

    private unsafe void Set(int location, Vector3 value) => Rl.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose() => Rl.UnloadShader(Shader);
}
