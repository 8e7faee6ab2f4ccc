/*
 * Compiles the lit vertex and fragment sources for a given shadow tap count and looks up its named
 * uniforms once, so the render backend can set values by stored location instead of by name. The
 * constructor does all the work and Unload releases it; the backend keeps one instance per shadow
 * choice and switches between them.
 */
using Raylib_cs;

namespace VORN.Engine.Rendering.Backends;

/// <summary>One build of the lit shader (for one shadow choice) and where its uniforms are.</summary>
internal sealed class RaylibLitProgram
{
    public Shader Shader { get; }
    public bool IsValid { get; }
    public int Unlit { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int AmbientSky { get; }
    public int AmbientGround { get; }
    public int ViewPosition { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int PointCount { get; }
    public int PointPosition { get; }
    public int PointColor { get; }
    public int PointRange { get; }
    public int ShadowMap { get; }
    public int LightViewProjection { get; }
    public int ShadowScale { get; }

    /// <summary>Builds the shader with <c>SHADOW_TAPS</c> defined as <paramref name="shadowTaps"/> (0, 1 or 4).</summary>
    public RaylibLitProgram(string vertexSource, string fragmentSource, int shadowTaps)
    {
        Shader = Raylib.LoadShaderFromMemory(Define(vertexSource, shadowTaps), Define(fragmentSource, shadowTaps));
        // Must be set before the lookups below, since Location reads both Shader and IsValid.
        IsValid = Raylib.IsShaderValid(Shader);
        Unlit = Location("unlit");
        SunDirection = Location("sunDirection");
        SunColor = Location("sunColor");
        AmbientSky = Location("ambientSky");
        AmbientGround = Location("ambientGround");
        ViewPosition = Location("viewPosition");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        PointCount = Location("pointCount");
        PointPosition = Location("pointPosition");
        PointColor = Location("pointColor");
        PointRange = Location("pointRange");
        ShadowMap = Location("shadowMap");
        LightViewProjection = Location("lightViewProj");
        ShadowScale = Location("shadowScale");
    }

    /// <summary>The define goes right after the source's #version line, which must stay first.</summary>
    private static string Define(string source, int shadowTaps)
    {
        // A source that begins with "#version 330" and a newline has that newline at index 12, so
        // the define goes in at 13; a source without a version line gets it at 0.
        int line = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source.Insert(line, $"#define SHADOW_TAPS {shadowTaps}\n");
    }

    /// <summary>
    /// A name the build does not have also gives -1, which OpenGL ignores when a value is set, so
    /// callers need not check.
    /// </summary>
    private int Location(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void Unload()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
