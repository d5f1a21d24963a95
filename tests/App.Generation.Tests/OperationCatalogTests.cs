/*
 * Pins down what CreateOperationAsync sends for each kind of operation and which requests it turns
 * away. One table pairs a request with the path and JSON body the loopback server must receive;
 * the other pairs a faulty request with its refusal message. Both run through a single rig, row
 * after row. A new operation or changed default needs its row here, since bodies are compared
 * whole.
 */
using System.Text.Json.Nodes;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.Generation.Tests;

public class OperationCatalogTests
{
    /// <summary>
    /// Shared by the rows where single values may be fine but the model, limit or request type does
    /// not allow them together.
    /// </summary>
    private const string Unsupported = "操作类型或参数组合不受支持";
    private const string NeedsFront = "多视图需要正面，任务输入不能混用";

    /// <summary>
    /// The smallest multiview input that passes: one view per item, and the front among them. Rows
    /// add to it to break one rule at a time.
    /// </summary>
    private static readonly MultiviewInput Front = new() { Front = "f" };

    /// <summary>
    /// A row holds the operation, the request, the path after "/v3/" and the body's members in
    /// single quotes. Most requests set little beyond the input, so the expected members also fix
    /// the defaults, such as granularity "medium" for a smart segmentation. Unset optional members
    /// must be absent: a segmentation with a reference image sends neither granularity nor
    /// connectivity.
    /// </summary>
    [Fact]
    public void EveryOperationIsPostedWithItsWireNames()
    {
        // The members both model operations send when the request leaves their settings alone;
        // they follow the input in either body.
        const string generation = "'model':'P1-20260311','face_limit':5000,'texture':true,'pbr':false";
        (TripoOperation, object, string, string)[] cases =
        [
            (ImageModel, new ImageModelRequest { Input = "i" }, "generation/image-to-model", "'input':'i'," + generation),
            (MultiviewImages, new TripoInputRequest { Input = "i" }, "generation/image-to-multiview", "'input':'i'"),
            (MultiviewModel, Views(Front, new() { Left = "l" }), "generation/multiview-to-model",
                "'inputs':[{'front':'f'},{'left':'l'}]," + generation),
            (MultiviewModel, Views(new MultiviewInput { TaskId = "t" }), "generation/multiview-to-model",
                "'inputs':[{'task_id':'t'}]," + generation),
            (Segment, new SegmentRequest { Input = "i", Model = "v2.0-20260430", Granularity = "simple", Connectivity = false },
                "mesh/segment",
                "'input':'i','model':'v2.0-20260430','segmentation_granularity':'simple','split_by_connectivity':false"),
            (Segment, new SegmentRequest { Input = "i", Model = "v2.0-20260430", ReferenceImage = "r" }, "mesh/segment",
                "'input':'i','model':'v2.0-20260430','ref_image':'r'"),
            (SmartSegment, new SmartSegmentRequest { Input = "i", SegmentType = "image" }, "mesh/smartsegment",
                "'input':'i','seg_type':'image','granularity':'medium'"),
            (Decimate, new DecimateRequest { Input = "i", FaceLimit = 500 }, "mesh/decimate",
                "'input':'i','model':'v2.0','face_limit':500,'quad':false"),
            (Complete, new CompleteRequest { Input = "i" }, "mesh/complete",
                "'input':'i','model':'v1.0-20250506','completion_mode':'ai_completion'"),
            (RigCheck, new TripoInputRequest { Input = "i" }, "animations/rig-check", "'input':'i'"),
            (Rig, new RigRequest { Input = "i" }, "animations/rig",
                "'input':'i','model':'v2.5-20260210','rig_type':'biped','spec':'tripo','out_format':'glb'"),
            (Retarget, new RetargetRequest { Input = "i", Animation = "preset:run" }, "animations/retarget",
                "'input':'i','animation':'preset:run','out_format':'glb','bake_animation':true,'export_with_geometry':true,"
                + "'animate_in_place':true"),
            (TripoOperation.Convert, new ConvertRequest { Input = "i", Quad = true }, "models/convert",
                "'input':'i','format':'FBX','texture_size':2048,'texture_format':'PNG','pack_uv':false,'bake':true,'quad':true,"
                + "'with_animation':true"),
            (PartTexture,
                new TextureModelRequest
                {
                    Input = "i", PartNames = ["p"], Prompt = new() { Text = "x", StyleImage = new() { FileToken = "s" } },
                },
                "models/texture",
                "'input':'i','model':'v3.0-20250812','texture_quality':'standard','pbr':false,'part_names':['p'],"
                + "'texture_prompt':{'text':'x','style_image':{'file_token':'s'}}"),
        ];

        using var rig = new ServiceRig();
        foreach ((TripoOperation operation, object request, string path, string members) in cases)
        {
            rig.App.Await(rig.Provider.CreateOperationAsync(operation, request, default));
            // The rig is shared by the rows, so the newest request is the one this row caused.
            ReceivedRequest sent = rig.Server.Requests[^1];
            Assert.Equal("/v3/" + path, sent.Path);
            // The triple braces put literal braces around the members: 'input':'i' becomes
            // {"input":"i"}. DeepEquals ignores the order of members but not that of array items,
            // and a missing or extra member fails. The received text is shown on failure.
            Assert.True(
                JsonNode.DeepEquals(JsonNode.Parse($"{{{members.Replace('\'', '"')}}}"), JsonNode.Parse(sent.Text)), sent.Text);
        }
    }

    /// <summary>
    /// Each row breaks a rule that a close neighbour keeps. Face limits 499 and 20001 lie just
    /// outside the image model's range, and "simple" granularity is refused here without the model
    /// that accepts it in the table above. Fifteen zeros and a NaN make 16 items, so that transform
    /// passes the length check and fails on its values. A request of the wrong type or a null view
    /// must give a message too, not a cast or null reference error.
    /// </summary>
    [Fact]
    public void UnsupportedCombinationsAreRefusedBeforeSending()
    {
        (TripoOperation, object, string)[] cases =
        [
            (RigCheck, new TripoInputRequest { Input = " " }, "缺少操作输入"),
            (MultiviewImages, new ImageModelRequest { Input = "i" }, Unsupported),
            (ImageModel, new ImageModelRequest { Input = "i", FaceLimit = 499 }, Unsupported),
            (ImageModel, new ImageModelRequest { Input = "i", FaceLimit = 20001 }, Unsupported),
            (MultiviewModel, Views(Front, Front, Front, Front, Front), Unsupported),
            (MultiviewModel, Views(Front, null!), "多视图输入为空"),
            (MultiviewModel, Views(Front, Front), "视图重复"),
            (MultiviewModel, Views(new MultiviewInput { Front = "f", Left = "l" }), "每项只允许一个视图或任务ID"),
            (MultiviewModel, Views(new MultiviewInput { Left = "l" }), NeedsFront),
            (MultiviewModel, Views(Front, new() { TaskId = "t" }), NeedsFront),
            (Segment, new SegmentRequest { Input = "i", Granularity = "simple" }, Unsupported),
            (Segment, new SegmentRequest { Input = "i", Model = "v2.0-20260430", ReferenceImage = "r", Connectivity = true },
                "参考mask模式不发送粒度/连通性参数"),
            (SmartSegment, new SmartSegmentRequest { Input = "i" }, "模型分割必须提供16项变换矩阵"),
            (SmartSegment, new SmartSegmentRequest { Input = "i", SegmentType = "image", Transform = [1] }, "分割变换必须是16项矩阵"),
            (SmartSegment, new SmartSegmentRequest { Input = "i", Transform = [.. new float[15], float.NaN] }, "分割变换包含无效数值"),
            (Decimate, new DecimateRequest { Input = "i", Model = "v1.0", Bake = true }, Unsupported),
            (Rig, new RigRequest { Input = "i", Model = "v1.0-20240301", RigType = "quadruped" }, Unsupported),
            (Retarget, new RetargetRequest { Input = "i", RigModel = "v1.0-20240301", Animation = "preset:idle" }, Unsupported),
            (TripoOperation.Convert, new ConvertRequest { Input = "i", Format = "OBJ", Quad = true }, Unsupported),
            (PartTexture, new TextureModelRequest { Input = "i", Prompt = new() { Text = "x" } }, Unsupported),
        ];

        using var rig = new ServiceRig();
        foreach ((TripoOperation operation, object request, string message) in cases)
            AssertRefused(rig.Provider.CreateOperationAsync(operation, request, default), message);
        // CreateTextureAsync has messages of its own: a missing prompt is reported here, and below
        // a quality other than "standard".
        AssertRefused(rig.Provider.CreateTextureAsync(new() { Input = "i", Model = "x" }, default), "贴图输入或描述为空");
        AssertRefused(
            rig.Provider.CreateTextureAsync(new() { Input = "i", Quality = "detailed", Prompt = new() { Text = "x" } }, default),
            "当前仅启用standard贴图参数");
    }

    /// <summary>
    /// The task is not awaited, so the refusal must already be in it when the call returns; a
    /// request still on its way has a null Exception and fails the type check. IsType takes no
    /// derived exception, and the message must match in full, so an ArgumentException that names
    /// its parameter would fail as well.
    /// </summary>
    private static void AssertRefused(Task call, string message) =>
        Assert.Equal(message, Assert.IsType<ArgumentException>(call.Exception?.InnerException).Message);

    /// <summary>
    /// The views are sent in the order given here, one array item each. A null item is passed on as
    /// it is, which the row for empty views relies on.
    /// </summary>
    private static MultiviewModelRequest Views(params MultiviewInput[] inputs) => new() { Inputs = inputs };
}
