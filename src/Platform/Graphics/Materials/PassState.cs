/*
 * Describes culling, depth and blending as one immutable value and turns it into GL calls. Shader
 * sources and materials change it by property name through With, which casts the number without
 * checking it. Apply then sets all of this for a draw, whatever the last draw left behind, and
 * treats numbers outside the enums as a default.
 */
using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

// The numbers are those that the "_Cull", "_ZTest", "_SrcBlend", "_DstBlend" and "_BlendOp" material properties take.
public enum CullMode { Off = 0, Front = 1, Back = 2 }

public enum DepthTest { LessOrEqual = 4, Greater = 5, Always = 8 }

public enum BlendFactor { Zero = 0, One = 1, SourceAlpha = 5, OneMinusSourceAlpha = 10 }

public enum BlendOperation { Add = 0, Max = 4 }

/// <summary>How a draw meets what is already there.</summary>
public readonly record struct PassState(
    CullMode Cull, DepthTest DepthTest, bool DepthWrite, BlendFactor Source, BlendFactor Destination)
{
    public const string CullProperty = "_Cull";
    public const string DepthTestProperty = "_ZTest";
    public const string DepthWriteProperty = "_ZWrite";
    public const string SourceBlendProperty = "_SrcBlend";
    public const string DestinationBlendProperty = "_DstBlend";
    public const string BlendOperationProperty = "_BlendOp";

    /// <summary><see cref="BlendOperation.Max"/> ignores the two factors.</summary>
    public BlendOperation Operation { get; init; }

    /// <summary>
    /// Shader sources start from this, as do materials without a shader. It differs from
    /// default(PassState), which neither culls nor writes depth.
    /// </summary>
    internal static PassState Opaque => new(CullMode.Back, DepthTest.LessOrEqual, true, BlendFactor.One, BlendFactor.Zero);

    /// <summary>This state with one property set; unchanged for a name that is not one of the six.</summary>
    internal PassState With(string property, float value) => property switch
    {
        CullProperty => this with { Cull = (CullMode)value },
        DepthTestProperty => this with { DepthTest = (DepthTest)value },
        DepthWriteProperty => this with { DepthWrite = value != 0f },
        SourceBlendProperty => this with { Source = (BlendFactor)value },
        DestinationBlendProperty => this with { Destination = (BlendFactor)value },
        BlendOperationProperty => this with { Operation = (BlendOperation)value },
        _ => this,
    };

    internal void Apply(GL gl, bool mirrored)
    {
        Switch(gl, EnableCap.CullFace, Cull != CullMode.Off);
        gl.CullFace(Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        // Front faces wind clockwise. A mirroring transform reverses the winding, so without the
        // swap culling would remove the wrong side.
        gl.FrontFace(mirrored ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);

        // GL writes no depth while the depth test is disabled, so a pass that writes depth keeps
        // the test on even when it compares with Always.
        Switch(gl, EnableCap.DepthTest, DepthWrite || DepthTest != DepthTest.Always);
        gl.DepthMask(DepthWrite);
        gl.DepthFunc(DepthTest switch
        {
            DepthTest.Always => DepthFunction.Always,
            DepthTest.Greater => DepthFunction.Greater,
            _ => DepthFunction.Lequal,
        });

        // One, Zero and Add would just replace the colour, so blending is off for them.
        Switch(gl, EnableCap.Blend, (Source, Destination, Operation) != (BlendFactor.One, BlendFactor.Zero, BlendOperation.Add));
        gl.BlendEquation(Operation == BlendOperation.Max ? BlendEquationModeEXT.Max : BlendEquationModeEXT.FuncAdd);
        // Alpha has its own factors so that coverage adds up: 0.5 over 0.5 gives 0.5 + 0.5 · (1 −
        // 0.5) = 0.75, where the source alpha factors would give 0.5.
        gl.BlendFuncSeparate(ToGl(Source), ToGl(Destination), BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
    }

    private static void Switch(GL gl, EnableCap feature, bool on)
    {
        if (on) gl.Enable(feature);
        else gl.Disable(feature);
    }

    private static BlendingFactor ToGl(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.SourceAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSourceAlpha => BlendingFactor.OneMinusSrcAlpha,
        _ => BlendingFactor.One,
    };
}
