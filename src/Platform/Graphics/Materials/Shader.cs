/*
 * Builds GL programs from a shader source and feeds them a material's values. Linking also lists
 * the program's active uniforms, and that list drives Use, which picks a program, binds a texture
 * for each sampler and sets the other properties. The textured program is linked at once, the
 * untextured variant at the first draw that can use it. Use does not set the pass state or follow
 * NextPass; both are left to the caller.
 */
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

    private readonly Program _textured;
    /// <summary>
    /// Null when the source offers no variant, and also once the variant has failed to compile.
    /// </summary>
    private ShaderSource? _untexturedSource;
    private Program? _untextured;

    internal readonly record struct Property(string Name, int Location, UniformType Type, Vector4 Default);

    /// <exception cref="FormatException">It does not compile.</exception>
    internal Shader(GL gl, string name, ShaderSource source)
    {
        (Name, State, Queue) = (name, source.State, source.Queue);
        _textured = Program.Link(gl, source, untextured: false);
        _untexturedSource = source.HasUntexturedVariant ? source : null;
    }

    public string Name { get; }

    internal PassState State { get; }
    internal int Queue { get; }
    /// <summary>
    /// Taken from the textured program. The variant can lack some of these and have other
    /// locations, so Use reads the list of the program it picked.
    /// </summary>
    internal Property[] Properties => _textured.Properties;
    internal Shader? NextPass { get; set; }

    /// <summary>The shader in assets/shaders/<paramref name="name"/>.glsl; null if it is missing or does not compile.</summary>
    public static Shader? Find(string name) => Host.Current.Graphics.FindShader(name);

    internal Property? FindProperty(string name)
    {
        foreach (var property in Properties)
            if (property.Name == name) return property;
        // Later passes are searched too, since they share the material; where two passes declare a
        // name, the earlier one's default wins. The chain of passes must end, or an unknown name
        // would never return.
        return NextPass?.FindProperty(name);
    }

    internal void Use(GraphicsDevice device, Material material, Texture? mainTexture = null)
    {
        var gl = device.Gl;
        // A texture given by the caller goes before the material's own.
        mainTexture ??= material.GetTexture(Material.MainTextureProperty);
        var program = ProgramFor(gl, mainTexture);
        gl.UseProgram(program.Handle);
        int unit = 0;
        foreach (var (name, location, type, fallback) in program.Properties)
        {
            // Only samplers take up a texture unit: with two samplers and a vector between them,
            // the samplers get units 0 and 1.
            if (type == UniformType.Sampler2D)
            {
                var texture = name == Material.MainTextureProperty ? mainTexture : material.GetTexture(name);
                gl.ActiveTexture(TextureUnit.Texture0 + unit);
                // A missing or disposed texture is replaced by white, because a unit would
                // otherwise keep what an earlier draw bound to it.
                gl.BindTexture(TextureTarget.Texture2D, (texture is { IsDisposed: false } ? texture : device.White).Handle);
                gl.Uniform1(location, unit++);
            }
            else
            {
                // Set even when the material has no value of its own: uniforms stay in the program
                // between draws, so the previous material's value would show through.
                SetUniform(gl, location, type, material.ValueOr(name, fallback));
            }
        }
        // Later texture calls that do not choose a unit then act on unit 0.
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    private static void SetUniform(GL gl, int location, UniformType type, Vector4 value)
    {
        // A property of a type without a case, such as a matrix, is not sent and keeps its
        // initialiser.
        switch (type)
        {
            case UniformType.Float: gl.Uniform1(location, value.X); break;
            case UniformType.FloatVec2: gl.Uniform2(location, value.X, value.Y); break;
            case UniformType.FloatVec3: gl.Uniform3(location, value.X, value.Y, value.Z); break;
            case UniformType.FloatVec4: gl.Uniform4(location, value.X, value.Y, value.Z, value.W); break;
        }
    }

    // Without a main texture a material reads white, so the variant that skips the fetch, and the UVs it needs, draws the
    // same picture; on a software rasterizer that is a good share of a dense mesh's frame.
    private Program ProgramFor(GL gl, Texture? mainTexture)
    {
        // A disposed main texture counts as none, just as it does when Use binds it.
        if (_untexturedSource == null || mainTexture is { IsDisposed: false }) return _textured;
        if (_untextured != null) return _untextured;
        try
        {
            return _untextured = Program.Link(gl, _untexturedSource, untextured: true);
        }
        catch (FormatException e)
        {
            Log.Error($"[Graphics] The shader {Name} without a texture does not compile, and draws with one: {e.Message}");
            // Later calls now return at the first check, so the failure is logged once and not
            // compiled again on each draw.
            _untexturedSource = null;
            return _textured;
        }
    }

    /// <summary>One linked program and the material properties it reads.</summary>
    private sealed class Program(uint handle, Property[] properties)
    {
        public uint Handle { get; } = handle;
        public Property[] Properties { get; } = properties;

        /// <exception cref="FormatException">It does not compile.</exception>
        public static Program Link(GL gl, ShaderSource source, bool untextured)
        {
            uint handle = LinkStages(gl, source, untextured);
            uint cameraBlock = gl.GetUniformBlockIndex(handle, "CameraBlock");
            // The index is uint.MaxValue when the program has no active camera block. GLSL 3.30
            // has no syntax for the binding in the source, so it is set here.
            if (cameraBlock != uint.MaxValue) gl.UniformBlockBinding(handle, cameraBlock, CameraBlockBinding);
            return new Program(handle, ReadProperties(gl, handle));
        }
    }

    private static Property[] ReadProperties(GL gl, uint program)
    {
        var properties = new List<Property>();
        for (uint i = 0; i < gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms); i++)
        {
            string name = gl.GetActiveUniform(program, i, out _, out var type);
            if (!name.StartsWith('_')) continue;
            int location = gl.GetUniformLocation(program, name);
            Vector4 initial = default;
            // Right after linking, the uniforms still hold their initialisers. GL writes one to
            // four floats, which fit the vector: a vec2 of (2, 3) becomes (2, 3, 0, 0). Larger
            // types would write past its end.
            if (type is UniformType.Float or UniformType.FloatVec2 or UniformType.FloatVec3 or UniformType.FloatVec4)
                gl.GetUniform(program, location, (float*)&initial);
            properties.Add(new Property(name, location, type, initial));
        }
        return [.. properties];
    }

    private static uint LinkStages(GL gl, ShaderSource source, bool untextured)
    {
        uint program = gl.CreateProgram();
        // The fragment stage is compiled only if the vertex stage succeeded, so the error is that
        // of the first stage to fail.
        string? error = Attach(gl, program, ShaderType.VertexShader, source.ForStage("VERTEX", untextured))
            ?? Attach(gl, program, ShaderType.FragmentShader, source.ForStage("FRAGMENT", untextured));
        if (error == null)
        {
            gl.LinkProgram(program);
            if (gl.GetProgram(program, ProgramPropertyARB.LinkStatus) != 0) return program;
            error = gl.GetProgramInfoLog(program);
        }
        // Deleting the program also frees the stages attached to it.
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
        // GL only marks an attached stage for deletion and keeps it for as long as the program
        // needs it. A stage that failed is attached as well, so it goes with the program.
        gl.DeleteShader(stage);
        return error;
    }
}
