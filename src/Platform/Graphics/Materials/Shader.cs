using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

/// <summary>
/// A program from assets/shaders (see <see cref="ShaderSource"/>). Its uniforms that start with an underscore are material
/// properties: floats, vectors and 2D samplers, which default to their initialisers and to white.
/// </summary>
public sealed unsafe class Shader
{
    public const string LitName = "Lit";
    public const string UnlitName = "Unlit";

    internal const uint CameraBlockBinding = 0;

    private readonly uint _program;

    internal readonly record struct Property(string Name, int Location, UniformType Type, Vector4 Default);

    /// <exception cref="FormatException">It does not compile.</exception>
    internal Shader(GL gl, string name, ShaderSource source)
    {
        (Name, State, Queue) = (name, source.State, source.Queue);
        _program = Link(gl, source);
        Properties = ReadProperties(gl);
        uint cameraBlock = gl.GetUniformBlockIndex(_program, "CameraBlock");
        if (cameraBlock != uint.MaxValue) gl.UniformBlockBinding(_program, cameraBlock, CameraBlockBinding);
    }

    public string Name { get; }

    internal PassState State { get; }
    internal int Queue { get; }
    internal Property[] Properties { get; }
    internal Shader? NextPass { get; set; }

    /// <summary>The shader in assets/shaders/<paramref name="name"/>.glsl; null if it is missing or does not compile.</summary>
    public static Shader? Find(string name) => Host.Current.Graphics.FindShader(name);

    internal Property? FindProperty(string name)
    {
        foreach (var property in Properties)
            if (property.Name == name) return property;
        return NextPass?.FindProperty(name);
    }

    internal void Use(GraphicsDevice device, Material material, Texture? mainTexture = null)
    {
        var gl = device.Gl;
        gl.UseProgram(_program);
        int unit = 0;
        foreach (var (name, location, type, fallback) in Properties)
        {
            if (type == UniformType.Sampler2D)
            {
                var texture = (name == Material.MainTextureProperty ? mainTexture : null) ?? material.GetTexture(name);
                gl.ActiveTexture(TextureUnit.Texture0 + unit);
                gl.BindTexture(TextureTarget.Texture2D, (texture is { IsDisposed: false } ? texture : device.White).Handle);
                gl.Uniform1(location, unit++);
            }
            else
            {
                SetUniform(gl, location, type, material.ValueOr(name, fallback));
            }
        }
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    private static void SetUniform(GL gl, int location, UniformType type, Vector4 value)
    {
        switch (type)
        {
            case UniformType.Float: gl.Uniform1(location, value.X); break;
            case UniformType.FloatVec2: gl.Uniform2(location, value.X, value.Y); break;
            case UniformType.FloatVec3: gl.Uniform3(location, value.X, value.Y, value.Z); break;
            case UniformType.FloatVec4: gl.Uniform4(location, value.X, value.Y, value.Z, value.W); break;
        }
    }

    private Property[] ReadProperties(GL gl)
    {
        var properties = new List<Property>();
        for (uint i = 0; i < gl.GetProgram(_program, ProgramPropertyARB.ActiveUniforms); i++)
        {
            string name = gl.GetActiveUniform(_program, i, out _, out var type);
            if (!name.StartsWith('_')) continue;
            int location = gl.GetUniformLocation(_program, name);
            Vector4 initial = default;
            if (type is UniformType.Float or UniformType.FloatVec2 or UniformType.FloatVec3 or UniformType.FloatVec4)
                gl.GetUniform(_program, location, (float*)&initial);
            properties.Add(new Property(name, location, type, initial));
        }
        return [.. properties];
    }

    private static uint Link(GL gl, ShaderSource source)
    {
        uint program = gl.CreateProgram();
        string? error = Attach(gl, program, ShaderType.VertexShader, source.ForStage("VERTEX"))
            ?? Attach(gl, program, ShaderType.FragmentShader, source.ForStage("FRAGMENT"));
        if (error == null)
        {
            gl.LinkProgram(program);
            if (gl.GetProgram(program, ProgramPropertyARB.LinkStatus) != 0) return program;
            error = gl.GetProgramInfoLog(program);
        }
        gl.DeleteProgram(program);
        throw new FormatException(error.Trim().ReplaceLineEndings(" | "));
    }

    /// <returns>The compiler's complaint, if any.</returns>
    private static string? Attach(GL gl, uint program, ShaderType type, string text)
    {
        uint stage = gl.CreateShader(type);
        gl.ShaderSource(stage, text);
        gl.CompileShader(stage);
        string? error = gl.GetShader(stage, ShaderParameterName.CompileStatus) != 0 ? null : gl.GetShaderInfoLog(stage);
        gl.AttachShader(program, stage);
        gl.DeleteShader(stage);
        return error;
    }
}
