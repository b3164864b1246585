using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The variants of <see cref="LitShader"/>, compiled the first time a feature set is drawn, with the frame's
/// lighting and fog handed to each variant when it is first used in a frame.
/// </summary>
internal sealed unsafe class ShaderVariants : IDisposable
{
    private readonly Variant?[] _variants = new Variant?[64];
    private int _frame;
    private Vector3 _sun, _sunColour, _ambient, _view, _fog;
    private Vector2 _fogRange;

    /// <summary>A compiled variant and the places of its uniforms.</summary>
    public sealed class Variant
    {
        public Shader Shader;
        public int Alpha, Uv;
        internal int Sun, SunColour, Ambient, View, Fog, FogRange;
        internal int Frame = -1;
    }

    /// <summary>Starts a frame with this lighting and fog.</summary>
    public void BeginFrame(Vector3 sun, Vector3 sunColour, Vector3 ambient, Vector3 view, Vector3 fog, Vector2 fogRange)
    {
        _frame++;
        (_sun, _sunColour, _ambient, _view, _fog, _fogRange) = (sun, sunColour, ambient, view, fog, fogRange);
    }

    /// <summary>The variant with <paramref name="features"/>, its lighting up to date for this frame.</summary>
    public Variant Get(LitShader.Features features)
    {
        Variant v = _variants[(int)features] ??= Compile(features);
        if (v.Frame != _frame)
        {
            v.Frame = _frame;
            Set(v, v.Sun, _sun);
            Set(v, v.SunColour, _sunColour);
            Set(v, v.Ambient, _ambient);
            Set(v, v.View, _view);
            Set(v, v.Fog, _fog);
            Vector2 range = _fogRange;
            if (v.FogRange >= 0) Raylib.SetShaderValue(v.Shader, v.FogRange, &range, ShaderUniformDataType.Vec2);
        }
        return v;
    }

    private static void Set(Variant v, int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(v.Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    private static Variant Compile(LitShader.Features features)
    {
        Shader s = Raylib.LoadShaderFromMemory(LitShader.Source(LitShader.Vertex, features), LitShader.Source(LitShader.Fragment, features));
        return new Variant
        {
            Shader = s,
            Alpha = Raylib.GetShaderLocation(s, "alpha"),
            Uv = Raylib.GetShaderLocation(s, "uvTransform"),
            Sun = Raylib.GetShaderLocation(s, "sunDirection"),
            SunColour = Raylib.GetShaderLocation(s, "sunColor"),
            Ambient = Raylib.GetShaderLocation(s, "ambientColor"),
            View = Raylib.GetShaderLocation(s, "viewPosition"),
            Fog = Raylib.GetShaderLocation(s, "fogColor"),
            FogRange = Raylib.GetShaderLocation(s, "fogRange"),
        };
    }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            if (_variants[i] is { } v) Raylib.UnloadShader(v.Shader);
            _variants[i] = null;
        }
    }
}
