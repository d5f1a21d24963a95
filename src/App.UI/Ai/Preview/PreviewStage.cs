/*
 * Draws a previewed model into its own render target, frame by frame. Create builds the pieces and
 * the fixed fit matrix, then attaches the component to a new node and adds a camera and a light. A
 * pose change takes two steps: the model's nodes are moved, by ResetPose or by a clip, and then
 * FollowPose makes the pieces read them. OnLateUpdate queues the pieces at the current turntable
 * angle, with wires if they are on, and OnDestroy releases the pieces, the materials and the
 * picture.
 */
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;

namespace Velk.App.UI;

/// <summary>
/// A private scene at the origin: its draws are queued for its own camera alone, and that camera sees no other layer.
/// The model is scaled to a fixed size and stands on a turntable.
/// </summary>
internal sealed class PreviewStage : Component
{
    private const int Layer = 31;
    /// <summary>
    /// Unsigned, since bit 31 is the sign bit of an int; the mask is 2147483648.
    /// </summary>
    private const uint LayerMask = 1u << Layer;
    private const int PictureSize = 512;
    private const float ModelSize = 2;
    private const float MinExtent = 1e-6f;
    private static readonly Color Background = new(0.08f, 0.09f, 0.12f);
    private static readonly Color WireColor = new(0.3f, 0.8f, 1f, 0.65f);

    private readonly PreviewPiece[] _pieces;
    private readonly PreviewMaterials _materials;
    private readonly (GltfNode Node, Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _restPose;
    /// <summary>
    /// Worked out once, from the pose at construction, so a clip that stretches the model does not
    /// change its scale in the picture.
    /// </summary>
    private readonly Matrix4x4 _fit;
    private Matrix4x4 _turntable = Matrix4x4.Identity;
    private Camera? _camera;
    private Material? _wireMaterial;
    private bool _showsWires;

    private PreviewStage(GltfModel model, PreviewMaterials materials)
    {
        _materials = materials;
        // Copied here and written back by ResetPose, so the model must still be in its rest pose
        // when the stage is built.
        _restPose = [.. model.Nodes.Select(node => (node, node.Position, node.Rotation, node.Scale))];
        // BuildWires reads the indices in threes, so only triangle lists become pieces.
        _pieces = [.. model.MeshNodes.SelectMany(node => node.Mesh!
            .Where(primitive => primitive is { IsTriangleList: true, Indices.Length: > 0 })
            .Select(primitive => new PreviewPiece(node, primitive)))];
        _fit = Fit(_pieces);
    }

    public RenderTarget? Picture => _camera?.Target;

    /// <summary>The stage takes over <paramref name="materials"/>, whose textures are uploaded, and ends with its node.</summary>
    public static PreviewStage Create(GltfModel model, PreviewMaterials materials)
    {
        var stage = new PreviewStage(model, materials);
        Node node = Host.Current.World.CreateNode("AI Read-only Preview");
        try
        {
            // Furnish adds children to the component's node, so Add has to come first.
            node.Add(stage).Furnish();
            return stage;
        }
        catch
        {
            node.Destroy();
            throw;
        }
    }

    /// <summary>
    /// Sets the angle outright instead of adding to it: Turn(90) called twice leaves the model at
    /// 90 degrees.
    /// </summary>
    public void Turn(float degrees) => _turntable = Matrix4x4.CreateRotationY(float.DegreesToRadians(degrees));

    /// <summary>Keeps one clip's pose from lingering on the nodes that the next one does not move.</summary>
    public void ResetPose()
    {
        foreach (var (node, position, rotation, scale) in _restPose)
            (node.Position, node.Rotation, node.Scale) = (position, rotation, scale);
    }

    public void FollowPose()
    {
        foreach (PreviewPiece piece in _pieces)
            piece.FollowPose();
    }

    public void ShowWires(bool visible)
    {
        if (visible)
        {
            // The lookup can throw, and it runs before _showsWires changes. The wires then stay as
            // they were, and OnLateUpdate does not meet a null wire material.
            Shader shader = Shader.Find("Velk/EdgeLine") ?? throw new InvalidOperationException("线框着色器不可用");
            _wireMaterial ??= new Material(shader) { Color = WireColor };
        }

        _showsWires = visible;
    }

    protected override void OnLateUpdate()
    {
        foreach (PreviewPiece piece in _pieces)
        {
            // Applied left to right: into model space, then centred and scaled, then turned, so
            // the model spins about the centre of its bounds.
            Matrix4x4 matrix = piece.ToModel * _fit * _turntable;
            Host.Graphics.DrawMesh(piece.Mesh, _materials[piece.Material], matrix, Layer, _camera);
            if (_showsWires)
                Host.Graphics.DrawMesh(piece.Wires, _wireMaterial!, matrix, Layer, _camera);
        }
    }

    protected override void OnDestroy()
    {
        foreach (PreviewPiece piece in _pieces)
            piece.Dispose();
        _materials.Dispose();
        _wireMaterial?.Dispose();
        Picture?.Dispose();
    }

    private static Matrix4x4 Fit(PreviewPiece[] pieces)
    {
        // DefaultIfEmpty lets Aggregate run with no pieces, where it would otherwise throw its own
        // error for an empty sequence.
        Bounds bounds = pieces.Select(piece => piece.Mesh.Bounds.Transformed(piece.ToModel))
            .DefaultIfEmpty().Aggregate((all, next) => all.Including(next));
        float extent = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        // NaN fails the first comparison and infinity the second. A box of 4×1×2 has extent 4 and
        // is scaled by 0.5 to 2×0.5×1, centred on the origin.
        return extent >= MinExtent && float.IsFinite(extent)
            ? Matrix4x4.CreateTranslation(-bounds.Center) * Matrix4x4.CreateScale(ModelSize / extent)
            : throw new InvalidOperationException("模型包围盒无效");
    }

    private void Furnish()
    {
        // The fitted model reaches at most √3, about 1.73, from the origin, and the camera stands
        // about 4.02 away. The farthest point is thus near 5.75, well inside the far clip of 12. A
        // larger ModelSize needs these numbers checked again.
        _camera = AddChild("Preview Camera", new Vector3(0, 0.35f, -4), new Camera
        {
            Target = new RenderTarget(PictureSize, PictureSize) { Name = "AI Preview" },
            LayerMask = LayerMask,
            FarClip = 12,
            FieldOfView = 38,
            BackgroundColor = Background,
        });
        _camera.Node.LookAt(Vector3.Zero, Vector3.UnitY);
        AddChild("Preview Light", new Vector3(-2, 3, -3), new PointLight { Range = 15, Intensity = 3, LayerMask = LayerMask });
    }

    private T AddChild<T>(string name, Vector3 position, T component) where T : Component
    {
        Node child = Node.CreateChild(name);
        child.LocalPosition = position;
        return child.Add(component);
    }
}
