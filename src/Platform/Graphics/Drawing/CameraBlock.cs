namespace Velk.Platform.Graphics;

/// <summary>What every scene shader knows of the camera; laid out as the uniform block in include/scene.glsl.</summary>
/// <param name="Eye">The camera's position, and the size of one screen pixel at unit depth.</param>
/// <param name="Light">A point light's position and range.</param>
/// <param name="Frame">The picture's width and height in screen pixels, and the point light's intensity (0 for none).</param>
internal readonly record struct CameraBlock(Matrix4x4 View, Matrix4x4 Projection, Vector4 Eye, Vector4 Light, Vector4 Frame);
