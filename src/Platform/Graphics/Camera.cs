using Velk.Platform.Scenes;

namespace Velk.Platform.Graphics;

/// <summary>
/// A perspective camera that looks along its node's +z. Screen points are logical pixels of the whole window, y up.
/// </summary>
public sealed class Camera : Component
{
    private MultisampleBuffer? _samples;
    private RenderTarget? _windowPicture;

    /// <summary>The first enabled camera that draws into the window.</summary>
    public static Camera? Main => Host.Current.Graphics.MainCamera;

    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.03f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.16f, 0.17f, 0.19f);
    public uint LayerMask { get; set; } = uint.MaxValue;

    /// <summary>The part of the window that the camera covers, from 0 to 1, y up.</summary>
    public Rect Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>When set, the camera fills this texture instead of drawing into the window.</summary>
    public RenderTarget? Target { get; set; }

    public Rect PixelRect => Target != null
        ? new Rect(0f, 0f, Target.Width, Target.Height)
        : new Rect(Viewport.Position * Host.Screen.Size, Vector2.Max(Viewport.Size * Host.Screen.Size, Vector2.One));

    public float PixelWidth => PixelRect.Width;
    public float PixelHeight => PixelRect.Height;
    public float Aspect => PixelWidth / PixelHeight;
    public Vector3 Position => Node.Position;
    public Vector3 Right => Node.Right;
    public Vector3 Up => Node.Up;
    public Vector3 Forward => Node.Forward;

    /// <summary>World to a space with x right, y up and z ahead.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Node.Rotation));

    /// <summary>View space to clip space, where depth runs from -1 to 1 and w is the view depth.</summary>
    public Matrix4x4 ProjectionMatrix => new()
    {
        M11 = 1f / (TanHalfFieldOfView * Aspect),
        M22 = 1f / TanHalfFieldOfView,
        M33 = (FarClip + NearClip) / (FarClip - NearClip),
        M34 = 1f,
        M43 = -2f * FarClip * NearClip / (FarClip - NearClip),
    };

    /// <summary>The scene's fingerprint and the picture's version after the last draw.</summary>
    internal (ulong Scene, long Version) LastDrawn { get; set; }

    private float TanHalfFieldOfView => MathF.Tan(float.DegreesToRadians(FieldOfView) / 2f);

    public bool Sees(int layer) => (LayerMask & (1u << layer)) != 0;

    /// <summary>Has the view drawn again although nothing in it changed, for measuring.</summary>
    public void ForceRedraw() => LastDrawn = default;

    /// <summary>The world length of one screen pixel at this distance ahead.</summary>
    public float PixelSizeAtDepth(float depth) => 2f * TanHalfFieldOfView * depth / PixelHeight;

    /// <summary>The screen point in x and y, and in z the distance ahead of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Position, Quaternion.Conjugate(Node.Rotation));
        var offset = view.Z == 0f ? Vector2.Zero : view.AsVector2() / PixelSizeAtDepth(view.Z);
        return new Vector3(PixelRect.Center + offset, view.Z);
    }

    /// <summary>The ray through a screen point; it starts on the near plane and its direction has unit length.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var direction = DirectionAtUnitDepth(screen);
        return new Ray(Position + direction * NearClip, Vector3.Normalize(direction));
    }

    internal RenderTarget WindowPicture(PixelRect area)
    {
        if (_windowPicture?.Area == area with { X = 0, Y = 0 }) return _windowPicture;
        _windowPicture?.Dispose();
        return _windowPicture = new RenderTarget(Host.Graphics, area.Width, area.Height);
    }

    internal MultisampleBuffer SamplesFor(RenderTarget picture)
    {
        if (_samples?.Area == picture.Area) return _samples;
        _samples?.Dispose();
        return _samples = new MultisampleBuffer(Host.Graphics, picture.Area);
    }

    protected override void OnEnable() => Host.Graphics.CameraList.Add(this);

    protected override void OnDisable()
    {
        Host.Graphics.CameraList.Remove(this);
        _samples?.Dispose();
        _windowPicture?.Dispose();
        (_samples, _windowPicture) = (null, null);
    }

    private Vector3 DirectionAtUnitDepth(Vector2 screen) =>
        Vector3.Transform(new Vector3((screen - PixelRect.Center) * PixelSizeAtDepth(1f), 1f), Node.Rotation);
}
