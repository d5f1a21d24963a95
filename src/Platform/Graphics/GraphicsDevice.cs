using Silk.NET.OpenGL;
using Velk.Core.Mesh;

namespace Velk.Platform.Graphics;

/// <summary>
/// The host's OpenGL 3.3 context. Every operation sets the state it needs and relies on none. Main thread only.
/// </summary>
public sealed partial class GraphicsDevice
{
    private const int PreferredSamples = 4;

    private readonly Host _host;
    private readonly Dictionary<string, Shader?> _shaders = [];
    private readonly Texture? _white;
    private readonly SceneRenderer? _scene;
    private readonly uint _readFramebuffer;
    private readonly uint _emptyVertexArray;
    private GL? _gl;
    private long _version;

    /// <param name="getProcAddress">Null for a host without a context, whose cameras only project.</param>
    internal GraphicsDevice(Host host, Func<string, nint>? getProcAddress)
    {
        _host = host;
        if (getProcAddress == null) return;
        _gl = GL.GetApi(getProcAddress);
        DeviceName = _gl.GetStringS(StringName.Renderer);
        SampleCount = Math.Min(PreferredSamples, _gl.GetInteger((GetPName)GLEnum.MaxSamples));
        _gl.Disable(EnableCap.Dither);
        _readFramebuffer = _gl.GenFramebuffer();
        _emptyVertexArray = _gl.GenVertexArray();
        _white = new Texture(this, 1, 1, [255, 255, 255, 255]);
        _scene = new SceneRenderer(this);
        LiveObjectCount = 0;
    }

    public static string ApiName => "OpenGL 3.3";

    public bool IsAvailable => _gl != null;
    public string DeviceName { get; } = "";
    public int SampleCount { get; }

    /// <summary>How many textures, framebuffers and buffers are alive, the device's own aside: a steady rise is a leak.</summary>
    public int LiveObjectCount { get; private set; }

    internal GL Gl => _gl ?? throw new InvalidOperationException("This host has no graphics context.");
    internal Texture White => _white!;

    /// <summary>Ends the device; the context takes its objects with it.</summary>
    internal void Close() => _gl = null;

    /// <summary>Waits until the GL has done everything asked of it so far.</summary>
    public void Finish() => Gl.Finish();

    internal long NextVersion() => ++_version;

    internal uint Track(uint handle)
    {
        LiveObjectCount++;
        return handle;
    }

    /// <returns>Whether the handle names an object, which the caller then deletes.</returns>
    internal bool Untrack(uint handle)
    {
        if (handle == 0) return false;
        LiveObjectCount--;
        return IsAvailable;
    }

    internal void ForgetErrors()
    {
        // Bounded, because a lost context reports errors for ever.
        for (int i = 0; i < 8 && Gl.GetError() != GLEnum.NoError; i++) { }
    }

    internal Shader? FindShader(string name)
    {
        if (!IsAvailable) return null;
        if (_shaders.TryGetValue(name, out var known)) return known;
        _shaders[name] = null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var shader = _shaders[name] = CompileShader(name);
        if (StartTrace.IsEnabled) StartTrace.Took($"shader {name}", started);
        return shader;
    }

    /// <returns>Null when the packaged file is missing or unreadable.</returns>
    internal string? ReadAsset(string file)
    {
        try
        {
            return File.ReadAllText(_host.Folders.Asset(file));
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Graphics] Cannot read the asset {file}: {e.Message}");
            return null;
        }
    }

    private Shader? CompileShader(string name)
    {
        string file = $"shaders/{name}.glsl";
        if (ReadAsset(file) is not { } text) return null;
        try
        {
            var source = new ShaderSource(text, include => ReadAsset($"shaders/{include}"));
            return new Shader(Gl, name, source) { NextPass = source.NextPass == null ? null : FindShader(source.NextPass) };
        }
        catch (FormatException e)
        {
            Log.Error($"[Graphics] The shader {file} does not compile: {e.Message}");
            return null;
        }
    }
}
