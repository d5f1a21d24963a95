/*
 * Turns a record and the tokens of its uploaded files into the request object for its operation.
 * UploadInputs calls BuildRequest as its last step, once ViewInput has helped to fill
 * c.UploadedViews; Submit then validates the result and stores it as JSON. Operations that build
 * on an earlier task read c.ParentTaskId, which RequireParent must have set by then.
 */
using Velk.App.Generation.Tripo;

namespace Velk.App.UI;

public static partial class AiProductionWorkflow
{
    /// <param name="token">The uploaded input's file token.</param>
    /// <param name="mask">The uploaded mask's file token.</param>
    public static object BuildRequest(AiProductionRecord c, AiProductionRecord? parent, string? token, string? mask)
    {
        // An empty array becomes null, so a request for the whole model carries no part list
        // instead of an empty one.
        string[]? parts = c.PartNames.Length > 0 ? c.PartNames : null;
        // The token is null when the record's folder holds neither an input image nor an input
        // model. Complete and Retarget therefore name the parent task instead, and MultiviewModel
        // does so when no views were uploaded.
        return c.Operation switch
        {
            TripoOperation.ImageModel => new ImageModelRequest { Input = token, FaceLimit = c.FaceLimit, Pbr = c.Pbr },
            TripoOperation.MultiviewImages or TripoOperation.RigCheck => new TripoInputRequest { Input = token },
            TripoOperation.MultiviewModel => new MultiviewModelRequest
            {
                Inputs = c.UploadedViews ?? [new MultiviewInput { TaskId = c.ParentTaskId }],
                FaceLimit = c.FaceLimit, Pbr = c.Pbr,
            },
            TripoOperation.Segment => BuildSegment(c, token, mask),
            TripoOperation.SmartSegment => BuildSmartSegment(c, token),
            TripoOperation.Decimate => new DecimateRequest
            {
                Input = token, Model = c.Model, FaceLimit = c.FaceLimit, PartNames = parts,
                Bake = c.Model == TripoModels.DecimateV2 ? c.Bake : null,
            },
            TripoOperation.Complete => new CompleteRequest { Input = c.ParentTaskId, PartNames = parts, Mode = c.CompletionMode },
            TripoOperation.Rig => new RigRequest { Input = token, Model = c.Model, RigType = c.RigType, Spec = c.RigSpec },
            TripoOperation.Retarget => BuildRetarget(c, parent ?? throw new ArgumentNullException(nameof(parent))),
            TripoOperation.Convert =>
                new ConvertRequest { Input = token, Format = c.Format, PackUv = c.PackUv, Quad = c.Quad, Bake = c.Bake },
            TripoOperation.PartTexture => new TextureModelRequest
            {
                Input = token, Pbr = c.Pbr, PartNames = parts, Prompt = new TexturePrompt { Text = c.Prompt },
            },
            _ => throw new ArgumentException("未知操作"),
        };
    }

    private static SegmentRequest BuildSegment(AiProductionRecord c, string? token, string? mask)
    {
        var request = new SegmentRequest { Input = token, Model = c.Model, ReferenceImage = mask };
        // Both options are set for SegmentV2 without a mask; otherwise they keep the request's
        // defaults, whatever the record holds.
        if (c.Model == TripoModels.SegmentV2 && mask is null)
            (request.Granularity, request.Connectivity) = (c.Granularity, c.Connectivity);
        return request;
    }

    /// <summary>
    /// A model input gets the 4×4 identity matrix as its transform, an image input none.
    /// </summary>
    private static SmartSegmentRequest BuildSmartSegment(AiProductionRecord c, string? token) => new()
    {
        Input = token,
        SegmentType = c.SmartImage ? "image" : "model",
        Granularity = c.Granularity,
        Hint = c.Prompt,
        Transform = c.SmartImage ? null : [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1],
    };

    /// <summary>
    /// Also changes the record: the rig's model and type replace its own, so that the animation is
    /// asked for with the values its rig was made with.
    /// </summary>
    private static RetargetRequest BuildRetarget(AiProductionRecord c, AiProductionRecord rig)
    {
        (c.Model, c.RigType) = (rig.Model, rig.RigType);
        return new RetargetRequest { Input = c.ParentTaskId, Animation = c.Preset, RigModel = c.Model, RigType = c.RigType };
    }

    /// <summary>
    /// The index follows the order front, left, back, right, and everything from 3 up counts as
    /// right.
    /// </summary>
    private static MultiviewInput ViewInput(int view, string token) => view switch
    {
        0 => new MultiviewInput { Front = token },
        1 => new MultiviewInput { Left = token },
        2 => new MultiviewInput { Back = token },
        _ => new MultiviewInput { Right = token },
    };
}
