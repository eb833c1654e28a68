using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>The surface shader: texture times colour, lit by ambient light, a few directional lights and a few point or spot lights.</summary>
/// <remarks>
/// Software rasterisers run both sides of a branch for every pixel, so a switch held in a uniform
/// costs as much as the work it skips. Each feature is therefore compiled in or out, and a surface
/// is drawn with the smallest program that has what it needs.
/// </remarks>
internal sealed class LightingShader : IDisposable
{
    public const int MaxDirectional = 2;
    public const int MaxPoint = 8;

    /// <summary>Texture unit of the shadow map, clear of the units materials bind.</summary>
    public const int ShadowSlot = 10;

    // Ambient and directional light are summed per vertex: on the arena's flat faces that is exact, and
    // software rasterisers spend most of a frame in the fragment stage.
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        #ifndef UNLIT
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        out vec3 fragLight;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragMainLight;
        out vec4 fragShadow;
        #endif
        #ifdef PIXEL_POINTS
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord * uvScale;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifndef UNLIT
            vec3 worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toView = normalize(viewPos - worldPosition);
            vec3 light = ambient;
            vec3 main = vec3(0.0);
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = -dirDirection[i];
                vec3 lit = dirColor[i] * max(dot(n, l), 0.0);
                if (i == 0) lit += dirColor[i] * 0.2 * pow(max(dot(n, normalize(l + toView)), 0.0), 32.0);
                // Only the first directional light casts shadows, so with shadows it is kept apart.
        #ifdef SHADOWS
                if (i == 0) main = lit; else light += lit;
        #else
                light += lit;
        #endif
            }
        #ifdef VERTEX_POINTS
            light += PointLight(worldPosition, n);
        #endif
            fragLight = light;
        #endif
        #ifdef SHADOWS
            fragMainLight = main;
            // Looked up a little off the surface along its normal, the further the more it turns from the
            // light: slopes do not shade themselves, and a contact keeps its shadow.
            float facing = dirCount > 0 ? max(dot(n, -dirDirection[0]), 0.0) : 1.0;
            fragShadow = lightVP * vec4(worldPosition + n * (SHADOW_OFFSET * (1.0 - facing)), 1.0);
        #endif
        #ifdef PIXEL_POINTS
            fragPosition = worldPosition;
            fragNormal = n;
        #endif
        }
        """;

    private const string Fragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        #ifndef UNLIT
        in vec3 fragLight;
        #endif
        #ifdef SHADOWS
        in vec3 fragMainLight;
        in vec4 fragShadow;
        uniform sampler2D shadowMap;
        #endif
        #ifdef PIXEL_POINTS
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #ifdef UNLIT
            finalColor = vec4(base.rgb + emission, base.a);
        #else
            vec3 light = fragLight;
        #ifdef SHADOWS
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            bool inside = p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0;
            // The four texels round the point, each lit or not, blended by where the point lies
            // between them: an edge fades over a texel instead of stepping.
            vec2 at = p.xy * SHADOW_SIZE - 0.5;
            vec2 cell = floor(at);
            vec2 f = at - cell;
            vec2 uv = (cell + 0.5) / SHADOW_SIZE;
            float step1 = 1.0 / SHADOW_SIZE;
            float depth = p.z - SHADOW_BIAS;
            float s00 = step(depth, texture(shadowMap, uv).r);
            float s10 = step(depth, texture(shadowMap, uv + vec2(step1, 0.0)).r);
            float s01 = step(depth, texture(shadowMap, uv + vec2(0.0, step1)).r);
            float s11 = step(depth, texture(shadowMap, uv + vec2(step1, step1)).r);
            float sun = inside ? mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y) : 1.0;
            light += fragMainLight * sun;
        #endif
        #ifdef PIXEL_POINTS
            light += PointLight(fragPosition, normalize(fragNormal));
        #endif
            finalColor = vec4(base.rgb * light + emission, base.a);
        #endif
        }
        """;

    // The point and spot lights' sum, put into whichever stage evaluates it. A fixed count lets the
    // compiler unroll the loop and index the arrays directly.
    private const string PointLightSum = """
        uniform vec3 pointPosition[POINTS];
        uniform vec3 pointColor[POINTS];
        uniform float pointInverseRange[POINTS];
        #ifdef SPOTS
        uniform vec3 spotDirection[POINTS];
        uniform float spotCos[POINTS];
        #endif
        vec3 PointLight(vec3 position, vec3 n)
        {
            vec3 light = vec3(0.0);
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPosition[i] - position;
                float inverse = inversesqrt(max(dot(d, d), 1e-8));
                float fall = clamp(1.0 - dot(d, d) * inverse * pointInverseRange[i], 0.0, 1.0);
                fall *= fall;
        #ifdef SPOTS
                if (spotCos[i] > -1.5) fall *= smoothstep(spotCos[i], spotCos[i] + 0.05, -dot(d, spotDirection[i]) * inverse);
        #endif
                light += pointColor[i] * (max(dot(n, d) * inverse, 0.0) * fall);
            }
            return light;
        }
        """;

    /// <summary>
    /// The shadow lookup's constants: the map's size in texels, a depth bias of about 3 cm (the light's depth
    /// range is 89 m) and a push off the surface of about a texel (<see cref="ShadowMap.Span"/> / size, metres).
    /// </summary>
    private static readonly string ShadowDefines = string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"#define SHADOWS\n#define SHADOW_SIZE {ShadowMap.Size}.0\n#define SHADOW_BIAS 0.0003\n#define SHADOW_OFFSET {ShadowMap.Span / ShadowMap.Size:F4}\n");

    /// <summary>Programs by <see cref="Key"/>, compiled on first use.</summary>
    private readonly Program?[] programs = new Program?[16 * (MaxPoint + 1)];
    private int frame;
    private Vector3 ambientLight, eyePosition;
    private Matrix4x4 lightViewProjection;

    /// <summary>Lights gathered for the frame, in raylib's (mirrored) space.</summary>
    public readonly Vector3[] DirDirections = new Vector3[MaxDirectional], DirColors = new Vector3[MaxDirectional];
    public readonly Vector3[] PointPositions = new Vector3[MaxPoint], PointColors = new Vector3[MaxPoint], SpotDirections = new Vector3[MaxPoint];
    public readonly float[] PointRanges = new float[MaxPoint], SpotCos = new float[MaxPoint], PointIntensities = new float[MaxPoint];
    public int DirectionalCount, PointCount;

    /// <summary>Takes the frame's lights (already gathered into the arrays) and eye position; programs pick them up when first used.</summary>
    public void BeginFrame(Vector3 ambient, Vector3 eye)
    {
        frame++;
        ambientLight = ambient;
        eyePosition = eye;
    }

    /// <summary>Binds the frame's shadow map: the light's view-projection (raylib layout) and its depth texture.</summary>
    public void SetShadowMap(Matrix4x4 lightViewProjection, uint depthTexture)
    {
        this.lightViewProjection = lightViewProjection;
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

    /// <summary>The program for an unlit surface, with its per-material values set.</summary>
    public Shader PrepareUnlit(Vector2 textureScale, Vector3 emissive) => Use(Key.Unlit, default, textureScale, emissive);

    /// <summary>
    /// The program for a lit surface, lit by the given point lights (indices into this frame's arrays), with
    /// its values set. Lights summed per vertex suit surfaces that are small beside their distance to the lights.
    /// </summary>
    public Shader PrepareLit(bool shadows, ReadOnlySpan<int> pointLights, bool perVertex, Vector2 textureScale, Vector3 emissive)
    {
        var key = shadows ? Key.Shadows : Key.None;
        if (pointLights.Length > 0)
        {
            if (perVertex) key |= Key.VertexPoints;
            foreach (int l in pointLights)
                if (SpotCos[l] > -1.5f) key |= Key.Spots;
        }
        return Use(key, pointLights, textureScale, emissive);
    }

    private Shader Use(Key key, ReadOnlySpan<int> pointLights, Vector2 textureScale, Vector3 emissive)
    {
        var program = programs[(int)key * (MaxPoint + 1) + pointLights.Length] ??= new Program(key, pointLights.Length);
        if (program.Frame != frame)
        {
            program.Frame = frame;
            program.SendFrame(this);
        }
        program.SendPointLights(this, pointLights);
        program.SendMaterial(textureScale, emissive);
        return program.Shader;
    }

    public void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } program) Rl.UnloadShader(program.Shader);
            programs[i] = null;
        }
    }

    /// <summary>What a program is compiled with, besides its number of point lights.</summary>
    [Flags]
    private enum Key
    {
        None = 0,
        Unlit = 1,
        Shadows = 2,
        Spots = 4,
        VertexPoints = 8,
    }

    /// <summary>One compiled combination of features and the places of its uniforms (-1 where compiled out).</summary>
    private sealed class Program
    {
        private readonly int uvScale, emission, ambient, viewPos, dirCount, dirDirection, dirColor;
        private readonly int pointPosition, pointColor, pointRange, spotDirection, spotCos;
        private readonly int lightVP, shadowMap;
        private readonly int pointCount;
        private readonly int[] sentLights;
        private int sentFrame = -1;

        public Program(Key key, int pointCount)
        {
            this.pointCount = pointCount;
            sentLights = new int[pointCount];
            bool perVertex = (key & Key.VertexPoints) != 0;
            string defines = "#version 330\n"
                + ((key & Key.Unlit) != 0 ? "#define UNLIT\n" : "")
                + ((key & Key.Shadows) != 0 ? ShadowDefines : "")
                + ((key & Key.Spots) != 0 ? "#define SPOTS\n" : "")
                + (pointCount > 0 ? $"#define POINTS {pointCount}\n#define {(perVertex ? "VERTEX" : "PIXEL")}_POINTS\n" : "");
            string vertexLights = pointCount > 0 && perVertex ? PointLightSum : "";
            string pixelLights = pointCount > 0 && !perVertex ? PointLightSum : "";
            Shader = Rl.LoadShaderFromMemory(defines + vertexLights + Vertex, defines + pixelLights + Fragment);
            uvScale = Location("uvScale");
            emission = Location("emission");
            ambient = Location("ambient");
            viewPos = Location("viewPos");
            dirCount = Location("dirCount");
            dirDirection = Location("dirDirection");
            dirColor = Location("dirColor");
            pointPosition = Location("pointPosition");
            pointColor = Location("pointColor");
            pointRange = Location("pointInverseRange");
            spotDirection = Location("spotDirection");
            spotCos = Location("spotCos");
            lightVP = Location("lightVP");
            shadowMap = Location("shadowMap");
        }

        public Shader Shader { get; }

        /// <summary>The frame whose lights this program last received.</summary>
        public int Frame { get; set; } = -1;

        private int Location(string name) => Rl.GetShaderLocation(Shader, name);

        public void SendFrame(LightingShader s)
        {
            Vec3(ambient, s.ambientLight);
            Vec3(viewPos, s.eyePosition);
            Int(dirCount, s.DirectionalCount);
            Vec3s(dirDirection, s.DirDirections);
            Vec3s(dirColor, s.DirColors);
            if (lightVP >= 0) Rl.SetShaderValueMatrix(Shader, lightVP, s.lightViewProjection);
            Int(shadowMap, ShadowSlot);
        }

        /// <summary>Sends the chosen point lights, unless this program already holds exactly those for this frame.</summary>
        public void SendPointLights(LightingShader s, ReadOnlySpan<int> lights)
        {
            if (pointCount == 0) return;
            if (sentFrame == s.frame && lights.SequenceEqual(sentLights)) return;
            sentFrame = s.frame;
            lights.CopyTo(sentLights);
            Span<Vector3> positions = stackalloc Vector3[MaxPoint], colors = stackalloc Vector3[MaxPoint], directions = stackalloc Vector3[MaxPoint];
            Span<float> ranges = stackalloc float[MaxPoint], cones = stackalloc float[MaxPoint];
            for (int i = 0; i < lights.Length; i++)
            {
                int l = lights[i];
                positions[i] = s.PointPositions[l];
                colors[i] = s.PointColors[l];
                directions[i] = s.SpotDirections[l];
                ranges[i] = 1f / s.PointRanges[l];
                cones[i] = s.SpotCos[l];
            }
            Vec3s(pointPosition, positions[..pointCount]);
            Vec3s(pointColor, colors[..pointCount]);
            Vec3s(spotDirection, directions[..pointCount]);
            Floats(pointRange, ranges[..pointCount]);
            Floats(spotCos, cones[..pointCount]);
        }

        public unsafe void SendMaterial(Vector2 textureScale, Vector3 emissive)
        {
            Rl.SetShaderValue(Shader, uvScale, &textureScale, ShaderUniformDataType.Vec2);
            Vec3(emission, emissive);
        }

        private unsafe void Vec3(int location, Vector3 value)
        {
            if (location >= 0) Rl.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
        }

        private unsafe void Int(int location, int value)
        {
            if (location >= 0) Rl.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Int);
        }

        private unsafe void Vec3s(int location, ReadOnlySpan<Vector3> values)
        {
            if (location < 0 || values.IsEmpty) return;
            fixed (Vector3* v = values) Rl.SetShaderValueV(Shader, location, v, ShaderUniformDataType.Vec3, values.Length);
        }

        private unsafe void Floats(int location, ReadOnlySpan<float> values)
        {
            if (location < 0 || values.IsEmpty) return;
            fixed (float* v = values) Rl.SetShaderValueV(Shader, location, v, ShaderUniformDataType.Float, values.Length);
        }
    }
}
