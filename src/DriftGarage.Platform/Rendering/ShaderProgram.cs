/*
 * Wraps one raylib shader handle and sends values to GL uniforms through rlgl. Instances come from
 * Load, which compiles the two sources; the constructor is private. A caller then looks up
 * locations by name, calls Use and passes those locations to the Set overloads. The setters are
 * static and know no program: GL writes to the one in use, so Use must come first. After Unload
 * the GL program is gone and the instance must not be used.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using Raylib_cs;
using Color = DriftGarage.Platform.Engine.Color;

namespace DriftGarage.Platform.Rendering;

/// <summary>A compiled GL program and typed uniform setters (allocation-free).</summary>
internal sealed class ShaderProgram
{
    private readonly Shader _shader;

    private ShaderProgram(string name, Shader shader)
    {
        Name = name;
        _shader = shader;
    }

    public string Name { get; }

    public uint Id => _shader.Id;

    /// <summary>Compiles a program; null (with a log line) when the driver refuses it.</summary>
    public static ShaderProgram? Load(string name, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when compiling or linking fails, so that id counts
        // as failure just as 0 does. Accepting it would draw with the wrong program.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Renderer: the {name} shader did not compile; see the GL log above");
            return null;
        }

        return new ShaderProgram(name, shader);
    }

    public int Location(string uniform) => Raylib.GetShaderLocation(_shader, uniform);

    public int AttributeLocation(string attribute) => Raylib.GetShaderLocationAttrib(_shader, attribute);

    public void Use() => Rlgl.EnableShader(_shader.Id);

    public void Unload() => Raylib.UnloadShader(_shader);

    /// <summary>
    /// A location of -1 means the program has no active uniform of that name, so the call does
    /// nothing.
    /// </summary>
    public static unsafe void Set(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>
    /// The argument's C# type picks the overload: a literal 1 lands here, and GL rejects it for a
    /// float uniform, which needs 1f.
    /// </summary>
    public static unsafe void Set(int location, int value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static unsafe void Set(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static unsafe void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static unsafe void Set(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static unsafe void Set(int location, ReadOnlySpan<Vector4> values)
    {
        if (location >= 0 && values.Length > 0)
        {
            fixed (Vector4* p = values)
            {
                Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    /// <summary>Sets a matrix given in the row-vector convention (v · M); GLSL then writes M * v.</summary>
    public static void Set(int location, Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0)
        {
            // A translation of (5, 0, 0) sits in M41 here; transposing moves it to M14, in the
            // last column, where M * v needs it.
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVectorMatrix));
        }
    }

    public static void Set(int location, Color color) => Set(location, new Vector4(color.R, color.G, color.B, color.A));

    public static void SetRgb(int location, Color color) => Set(location, new Vector3(color.R, color.G, color.B));
}
