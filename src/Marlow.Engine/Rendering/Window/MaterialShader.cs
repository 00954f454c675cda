using System.Text;
using Raylib_cs;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// The fragment shader of the material effects (fill and gray), used with the window library's default
/// vertex shader. Its maths is <see cref="RenderMaterial.Apply"/>'s; the texture offset is added to the
/// UVs on the CPU.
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
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            c.rgb = mix(c.rgb, fillColor.rgb, fillPhase);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(luma), grayPhase);
            finalColor = c;
        }
        """;

    private readonly int _fillPhase;
    private readonly int _fillColor;
    private readonly int _grayPhase;
    private RenderMaterial _current;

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
        _current = new RenderMaterial(FillPhase: float.NaN);
        Apply(RenderMaterial.None, flush: false);
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>Sets the uniforms when the colour effects differ from the last ones, drawing what is batched first.</summary>
    public void Apply(in RenderMaterial material, bool flush = true)
    {
        if (material.FillPhase.Equals(_current.FillPhase) && material.GrayPhase.Equals(_current.GrayPhase) &&
            (material.FillPhase == 0f || material.FillColor == _current.FillColor))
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
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
