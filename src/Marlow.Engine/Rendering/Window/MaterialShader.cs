using System.Text;
using Raylib_cs;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// The fragment shader of the material effects (fill and gray) and of the lights, used with the window
/// library's default vertex shader. Its maths is <see cref="RenderMaterial.Apply"/>'s and
/// <see cref="ScreenLighting.Sample"/>'s; the texture offset is added to the UVs on the CPU.
/// </summary>
internal sealed unsafe class MaterialShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float fillPhase;
        uniform vec4 fillColor;
        uniform float grayPhase;
        uniform int lit;
        uniform float screenHeight;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointLights[16];
        uniform vec3 pointColors[16];
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            c.rgb = mix(c.rgb, fillColor.rgb, fillPhase);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(luma), grayPhase);
            if (lit != 0)
            {
                vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
                vec3 light = ambient;
                for (int i = 0; i < pointCount; i++)
                {
                    float range = pointLights[i].z;
                    float d = distance(p, pointLights[i].xy);
                    if (range > 0.0 && d < range)
                    {
                        float s = 1.0 - d / range;
                        light += pointColors[i] * (s * s * (3.0 - 2.0 * s));
                    }
                }

                c.rgb *= light;
            }

            finalColor = c;
        }
        """;

    private readonly int _fillPhase;
    private readonly int _fillColor;
    private readonly int _grayPhase;
    private readonly int _lit;
    private readonly int _screenHeight;
    private readonly int _ambient;
    private readonly int _pointCount;
    private readonly int _pointLights;
    private readonly int _pointColors;
    private readonly System.Numerics.Vector3[] _lightSlots = new System.Numerics.Vector3[ScreenLighting.MaxPointLights];
    private readonly System.Numerics.Vector3[] _colorSlots = new System.Numerics.Vector3[ScreenLighting.MaxPointLights];
    private RenderMaterial _current;
    private float _currentHeight = float.NaN;

    public MaterialShader()
    {
        var bytes = Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* fs = bytes)
        {
            Shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        if (!Raylib.IsShaderValid(Shader))
        {
            throw new WindowBackendException("the material shader did not compile (see the graphics log above)");
        }

        _fillPhase = Raylib.GetShaderLocation(Shader, "fillPhase");
        _fillColor = Raylib.GetShaderLocation(Shader, "fillColor");
        _grayPhase = Raylib.GetShaderLocation(Shader, "grayPhase");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _screenHeight = Raylib.GetShaderLocation(Shader, "screenHeight");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        _pointLights = Raylib.GetShaderLocation(Shader, "pointLights");
        _pointColors = Raylib.GetShaderLocation(Shader, "pointColors");
        _current = new RenderMaterial(FillPhase: float.NaN);
        Apply(RenderMaterial.None, 0, flush: false);
    }

    public Shader Shader { get; }

    /// <summary>
    /// Sets the uniforms when the colour effects or the light differ from the last ones, drawing what is
    /// batched first. <paramref name="screenHeight"/> turns the window's bottom-up pixel rows into the
    /// drawing's top-down ones, where lights are placed.
    /// </summary>
    public void Apply(in RenderMaterial material, int screenHeight, bool flush = true)
    {
        if (material.FillPhase.Equals(_current.FillPhase) && material.GrayPhase.Equals(_current.GrayPhase) &&
            (material.FillPhase == 0f || material.FillColor == _current.FillColor) &&
            ReferenceEquals(material.Lighting, _current.Lighting) && (material.Lighting == null || _currentHeight == screenHeight))
        {
            return;
        }

        if (flush)
        {
            // Uniforms apply to the whole batch when it is drawn, so what was batched under the old ones goes first.
            Rlgl.DrawRenderBatchActive();
        }

        _current = material;
        var fill = material.FillPhase;
        var gray = material.GrayPhase;
        var color = new System.Numerics.Vector4(material.FillColor.RFloat, material.FillColor.GFloat, material.FillColor.BFloat, material.FillColor.AFloat);
        Raylib.SetShaderValue(Shader, _fillPhase, &fill, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _grayPhase, &gray, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fillColor, &color, ShaderUniformDataType.Vec4);
        SetLighting(material.Lighting, screenHeight);
    }

    private void SetLighting(ScreenLighting? lighting, int screenHeight)
    {
        var lit = lighting == null ? 0 : 1;
        Raylib.SetShaderValue(Shader, _lit, &lit, ShaderUniformDataType.Int);
        if (lighting == null)
        {
            return;
        }

        float height = screenHeight;
        _currentHeight = height;
        var ambient = new System.Numerics.Vector3(lighting.AmbientR, lighting.AmbientG, lighting.AmbientB);
        var points = lighting.Points;
        var count = points.Length;
        for (var i = 0; i < count; i++)
        {
            _lightSlots[i] = new System.Numerics.Vector3(points[i].X, points[i].Y, points[i].Range);
            _colorSlots[i] = new System.Numerics.Vector3(points[i].R, points[i].G, points[i].B);
        }

        Raylib.SetShaderValue(Shader, _screenHeight, &height, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _ambient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _pointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (System.Numerics.Vector3* lights = _lightSlots)
            fixed (System.Numerics.Vector3* colors = _colorSlots)
            {
                Raylib.SetShaderValueV(Shader, _pointLights, lights, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(Shader, _pointColors, colors, ShaderUniformDataType.Vec3, count);
            }
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
