/*
 * Keeps a shader's property values and textures by name, with the draw state and queue that go
 * with them. Numbers pass through SetVector, which stores them and also folds them into State, so
 * the two agree. Reads fall back from the material's own value to the shader's default. Shader.Use
 * pulls the values when drawing, and AddTo condenses them into a fingerprint.
 */
namespace Velk.Platform.Graphics;

/// <summary>A shader with values for its properties. It does not own its textures. Without a shader it draws nothing.</summary>
public sealed partial class Material : IDisposable
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_BaseColor";

    private readonly Dictionary<string, Vector4> _values = [];
    private readonly Dictionary<string, Texture> _textures = [];

    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "";
        State = shader?.State ?? PassState.Opaque;
        RenderQueue = shader?.Queue ?? RenderQueues.Opaque;
    }

    /// <summary>
    /// The copy gets its own dictionaries, so setting a property on either material leaves the
    /// other alone; the texture objects themselves are shared.
    /// </summary>
    public Material(Material template)
    {
        (Shader, Name, State, RenderQueue) = (template.Shader, template.Name, template.State, template.RenderQueue);
        _values = new(template._values);
        _textures = new(template._textures);
    }

    public Shader? Shader { get; }
    public string Name { get; set; }
    public int RenderQueue { get; set; }

    /// <summary>The shader's state, as changed by the state properties (see <see cref="PassState"/>).</summary>
    public PassState State { get; private set; }

    public bool IsDisposed { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Whether the shader reads this property.</summary>
    public bool HasProperty(string name) => Shader?.FindProperty(name) != null;

    public float GetFloat(string name) => GetVector(name).X;

    public Color GetColor(string name) => GetVector(name);

    /// <summary>
    /// Takes the material's own value, else the default of the first pass that declares the
    /// property, else zero.
    /// </summary>
    public Vector4 GetVector(string name) => ValueOr(name, Shader?.FindProperty(name)?.Default ?? default);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0f, 0f, 0f));

    public void SetColor(string name, Color value) => SetVector(name, value);

    public void SetVector(string name, Vector4 value)
    {
        _values[name] = value;
        // A state property is stored like any other and changes State too: "_ZWrite" with 0 turns
        // depth writes off. Other names leave State as it is.
        State = State.With(name, value.X);
    }

    public void SetTexture(string name, Texture? texture)
    {
        // Without an entry the shader samples white.
        if (texture == null) _textures.Remove(name);
        else _textures[name] = texture;
    }

    /// <summary>
    /// Switches between alpha blending without depth writes and opaque drawing, and to the queue that goes with it.
    /// </summary>
    public void SetBlended(bool blended)
    {
        // Going through SetFloat keeps State and the stored values in step. The blend operation is
        // left alone, while a queue chosen by hand is overwritten.
        SetFloat(PassState.DepthWriteProperty, blended ? 0f : 1f);
        SetFloat(PassState.SourceBlendProperty, (float)(blended ? BlendFactor.SourceAlpha : BlendFactor.One));
        SetFloat(PassState.DestinationBlendProperty, (float)(blended ? BlendFactor.OneMinusSourceAlpha : BlendFactor.Zero));
        RenderQueue = blended ? RenderQueues.Transparent : RenderQueues.Opaque;
    }

    /// <summary>Whatever still refers to the material stops drawing with it.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        _textures.Clear();
    }

    internal Vector4 ValueOr(string name, Vector4 fallback) => _values.TryGetValue(name, out var value) ? value : fallback;

    internal void AddTo(ref Fingerprint fingerprint)
    {
        // The shader must not be null here. State needs no entry, since it follows from the shader
        // and the values.
        fingerprint.Add(Shader!.GetHashCode());
        foreach (var (name, value) in _values)
        {
            fingerprint.Add(name.GetHashCode());
            fingerprint.Add(value);
        }
        foreach (var (name, texture) in _textures)
        {
            fingerprint.Add(name.GetHashCode());
            fingerprint.Add(texture.Version);
        }
    }
}
