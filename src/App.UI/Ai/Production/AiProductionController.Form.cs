/*
 * Builds the AI production form, keeps its fields in step with the chosen operation and reads them
 * back into a task record. The constructor creates the controls, lays them out, subscribes the
 * handlers in WatchFields and then calls Configure for the starting operation. After that, a
 * change of operation refills the version and granularity lists and decides which fields show.
 * RefreshPresets follows the version, the parent and the rig type, and RecordFromForm turns the
 * fields into an AiProductionRecord. List positions carry meaning: the operation's index is cast
 * to TripoOperation and also picks its title.
 */
using System.Globalization;
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform.UI;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI;

public sealed partial class AiProductionController
{
    private const string CurrentModel = "当前模型";
    private const string NoClips = "无动画";
    private const string NoAssets = "暂无资产";
    /// <summary>
    /// 1000 / 16 gives 62.5 ticks a second at best.
    /// </summary>
    private const int TickMilliseconds = 16;

    private readonly Dropdown _operation, _history, _parent, _view, _version, _granularity, _completion;
    private readonly Dropdown _rigType, _rigSpec, _preset, _format, _clip, _library;
    private readonly TextField _prompt, _parts;
    private readonly TaskNumberField _faceLimit;
    private readonly Toggle _smartImage, _pbr, _bake, _packUv, _quad, _wireframe;
    private readonly Button _submit, _refresh, _accept;
    private readonly UiTimer _tick;
    private readonly Label _inputNote;

    public AiProductionController(Element root, SceneRoot? scene, SceneViewport? viewport)
        : base(root, viewport, "ai-production", "AI制作流程", "预览旋转")
    {
        _scene = scene;
        _operation = NewDropdown("operation", "操作", Titles);
        _history = NewList("history", "候选结果", NoRecords);
        _parent = NewList("parent", "前置任务 / 转换输入", CurrentModel);
        _prompt = Named("prompt", new TextField("拆分提示 / 部件贴图描述") { Multiline = true });
        _smartImage = NewToggle("smart-image", "智能拆分使用图片输入");
        _view = NewDropdown("view", "视图方向", AiTaskFiles.ViewNames);
        // Created without options: Configure fills this list and the granularity, and
        // RefreshPresets fills the presets.
        _version = NewDropdown("version", "版本");
        _faceLimit = Named("faces", new TaskNumberField("目标三角面数", TripoOperationCatalog.DefaultFaceLimit));
        _faceLimit.Tooltip = $"目标三角面数范围：{TripoOperationCatalog.MinFaceLimit}–{TripoOperationCatalog.MaxFaceLimit}";
        _granularity = NewDropdown("granularity", "拆分粒度");
        _parts = Named("parts", new TextField("部件名称") { Tooltip = "部件名称以逗号分隔；留空表示全部" });
        _pbr = NewToggle("pbr", "生成PBR材质");
        _bake = NewToggle("bake", "烘焙外观", true);
        _packUv = NewToggle("pack-uv", "转换时打包现有UV（不是自动拆UV）");
        _quad = NewToggle("quad", "转换四边面（仅FBX）");
        _completion = NewDropdown("completion", "部件补全方式", "ai_completion", "quick_cap");
        _rigType = NewDropdown("rig-type", "骨架类型", TripoOperationCatalog.RigTypes);
        _rigSpec = NewDropdown("rig-spec", "骨架规范", "tripo", "mixamo");
        _preset = NewDropdown("preset", "动作预设");
        _format = NewDropdown("format", "交付格式", "GLTF", "FBX", "USDZ", "OBJ", "STL", "3MF");
        _wireframe = NewToggle("wireframe", "显示三角线框（静态候选）");
        _clip = NewList("clip", "动画片段", NoClips);
        _library = NewList("library", "工程动画资产", NoAssets);
        _submit = NewButton("submit", "提交新任务（消耗Tripo积分）", Submit).RunsOnce();
        _refresh = NewButton("refresh", "刷新已有任务（不重复生成）", Refresh).RunsOnce();
        _accept = NewButton("accept", "导入新模型版本 / 保存只读动画资产", Accept).RunsOnce();
        _inputNote = Named("input-note", Hint(""));
        // The method group binds to the ResultPreview that exists now; replacing that object later
        // would leave the timer on the old one. The timer is paused at once, so no tick reaches
        // the preview until something resumes it.
        _tick = Overlay.Every(TickMilliseconds, ResultPreview.Tick);
        _tick.Pause();

        // Each call appends to the form, so the order of the three is the order of its sections.
        AddInputs();
        AddPreview();
        AddLibrary();
        SetActions(_submit, _refresh, _accept, NewButton("deliver", "导出候选文件", () => Deliver(_selected)).RunsOnce());
        WatchFields();
        // Comes last because it reads and hides controls that must all exist, and because the
        // version, granularity and preset lists are still empty until it runs.
        Configure();
    }

    /// <summary>By <see cref="TripoOperation"/>.</summary>
    public static IReadOnlyList<string> Titles { get; } =
    [
        "图片生成模型", "图片生成四视图", "四视图生成模型", "模型拆分", "智能拆分", "减面",
        "拆分部件补全", "绑骨检查", "自动绑骨", "生成动作", "格式转换 / UV打包", "指定部件贴图",
    ];

    /// <summary>
    /// A plain cast with no check, so the options must stay in the order of the enum. A new
    /// operation needs its title at the matching place in Titles.
    /// </summary>
    private TripoOperation Operation => (TripoOperation)_operation.Index;

    /// <summary>
    /// A picked reference goes through ShowInputPicture, which stores it and refreshes the held
    /// picture, while a mask is only stored. The view buttons read _view.Index at the click, so an
    /// image lands on the direction selected at that moment.
    /// </summary>
    private void AddInputs() => AddToForm(
        Fields(_operation, RegionField),
        KeyField,
        Hint("留空使用此区域已配置的Key；Key不保存到任务或工程。"),
        Fields(_history, _parent, _prompt, _smartImage),
        Row(
            NewButton("pick-image", "选择参考图片（图片建模 / 四视图）", () => PickImage(ShowInputPicture, "参考图片已选择")),
            NewButton("pick-mask", "选择拆分参考遮罩（语义拆分v2）", () => PickImage(png => _mask = png, "遮罩已选择")),
            NewButton("clear-images", "清除图片与遮罩", ClearInputPictures)),
        Row(
            _view,
            NewButton("pick-view", "选择该方向图片（手动多视图输入）", () => PickView(_view.Index)),
            NewButton("clear-views", "清除手动多视图输入", ClearViews),
            NewButton("show-picture", "预览候选四视图 / 拆分遮罩", ShowPicture),
            NewButton("set-reference", "将当前候选视图设为建模参考图", SetReference)),
        Fields(
            _version, _faceLimit, _granularity, _parts, _pbr, _bake, _packUv, _quad,
            _completion, _rigType, _rigSpec, _preset, _format));

    private void AddPreview()
    {
        Toggle loop = NewToggle("loop", "循环播放", true);
        Slider speed = Named("speed", new Slider("播放速度", 0.25f, 2) { Value = 1 });
        Slider position = Named("position", new Slider("播放位置"));
        // The handlers are attached after the starting values are set, so ResultPreview hears only
        // of later changes.
        loop.Changed += value => ResultPreview.Loop = value;
        speed.Changed += value => ResultPreview.Speed = value;
        position.Changed += ResultPreview.Seek;
        AddToForm(
            Outcome("输入 / 候选"),
            _inputNote,
            Row(
                NewButton("preview", "预览当前候选", SelectRecord), _wireframe, _clip,
                NewButton("play", "播放 / 暂停", () => ResultPreview.Playing = !ResultPreview.Playing), loop),
            Row(speed, position, RotationSlider));
    }

    private void AddLibrary() => AddToForm(
        new Element("", "k-rule"),
        _library,
        Row(
            NewButton("library-play", "播放选中的工程动画", PreviewLibrary),
            NewButton("library-export", "导出工程动画GLB", ExportAsset).RunsOnce(),
            NewButton("library-delete", "删除工程动画资产（可撤销）", DeleteLibrary)),
        Row(NewButton("studio", "自动拆UV：打开Tripo Studio", OpenStudio), NewButton("uv-editor", "打开手动UV编辑器", OpenUvEditor)));

    /// <summary>
    /// HeldInput depends on the operation, the smart-image switch, the parent and the region, so
    /// each of them refreshes the held picture. Another field that HeldInput comes to read needs a
    /// handler here as well.
    /// </summary>
    private void WatchFields()
    {
        _operation.Changed += _ => Configure();
        _operation.Changed += _ => ShowHeldPicture();
        _smartImage.Changed += _ => ShowHeldPicture();
        _history.Changed += _ => SelectRecord();
        _parent.Changed += _ => ShowHeldPicture();
        // A parent of the other region is one that submit refuses.
        ((Dropdown)RegionField).Changed += _ => ShowHeldPicture();
        // Presets depend on the parent's model and rig type or, where those are blank, on the two
        // fields. A change of operation gets there through Configure.
        foreach (Dropdown field in (Dropdown[])[_parent, _version, _rigType])
            field.Changed += _ => RefreshPresets();
        // Switching quads on selects FBX; switching them off writes the present format back and so
        // changes nothing.
        _quad.Changed += on => _format.Value = on ? "FBX" : _format.Value;
        _wireframe.Changed += ShowWireframe;
        _clip.Changed += ResultPreview.SelectClip;
    }

    /// <summary>Shows the fields that the operation uses; the hidden ones keep their values.</summary>
    private void Configure()
    {
        // Operations without a choice of version get a list of one entry. The field is then
        // hidden, but RecordFromForm still copies its value as the record's model.
        Fill(_version, Operation switch
        {
            Segment => [TripoModels.SegmentV1, TripoModels.SegmentV2],
            Decimate => [TripoModels.DecimateV2, TripoModels.DecimateV1],
            Rig => [TripoModels.RigV2, TripoModels.RigV1],
            _ => [AppBuildConfig.ModelVersionP1SmartMesh],
        });
        // SmartSegment has its own set of words. Segment gets the other set, and so do the
        // operations that hide the field.
        Fill(_granularity, Operation == SmartSegment ? ["medium", "coarse", "fine"] : ["balanced", "simple", "detailed"]);
        // Runs after the version list is filled, since the presets fall back on _version.Value.
        RefreshPresets();

        _version.Displayed = Operation is Segment or Decimate or Rig;
        _faceLimit.Displayed = Operation is ImageModel or MultiviewModel or Decimate;
        _prompt.Displayed = Operation is SmartSegment or PartTexture;
        _smartImage.Displayed = Operation is SmartSegment;
        _granularity.Displayed = Operation is Segment or SmartSegment;
        _parts.Displayed = TakesParts;
        _pbr.Displayed = Operation is ImageModel or MultiviewModel or PartTexture;
        _bake.Displayed = Operation is Decimate or TripoOperation.Convert;
        _packUv.Displayed = _quad.Displayed = _format.Displayed = Operation is TripoOperation.Convert;
        _completion.Displayed = Operation is Complete;
        _rigSpec.Displayed = Operation is Rig;
        _preset.Displayed = Operation is Retarget;
        // Hidden for every operation, yet its value is still the fallback in RefreshPresets and
        // RecordFromForm when no parent supplies a rig type.
        _rigType.Displayed = false;
    }

    /// <summary>
    /// Decides both whether the parts field shows and whether RecordFromForm takes its text, so the
    /// two stay in agreement.
    /// </summary>
    private bool TakesParts => Operation is Decimate or Complete or PartTexture;

    private void RefreshPresets()
    {
        // Only Retarget looks at the parent here. Model and rig type fall back separately: a
        // parent with a rig type but a blank model combines its own rig type with _version.Value.
        AiProductionRecord? rig = Operation == Retarget ? Parent : null;
        string model = AiProductionWorkflow.NullIfBlank(rig?.Model) ?? _version.Value;
        string rigType = AiProductionWorkflow.NullIfBlank(rig?.RigType) ?? _rigType.Value;
        Fill(_preset, TripoOperationCatalog.Presets(model, rigType), "此骨架暂无已核实预设");
    }

    /// <summary>
    /// Copies the form into a new record with a fresh id of 32 hex digits and a UTC time in
    /// round-trip format. A Rig task with a parent takes the rig type found there, and without one
    /// the field's value. Most hidden fields are copied as they stand, but part names stay empty
    /// unless the operation takes them.
    /// </summary>
    private AiProductionRecord RecordFromForm() => new()
    {
        Id = Guid.NewGuid().ToString("N"),
        Title = Titles[(int)Operation],
        Created = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        Operation = Operation,
        Region = Region,
        Model = _version.Value,
        // A hidden field is not sent, and junk left in it stops nothing.
        FaceLimit = _faceLimit.Displayed ? _faceLimit.Read() : _faceLimit.Value,
        Prompt = _prompt.Value,
        Granularity = _granularity.Value,
        Pbr = _pbr.Value,
        Bake = _bake.Value,
        PackUv = _packUv.Value,
        Quad = _quad.Value,
        CompletionMode = _completion.Value,
        RigType = Operation == Rig && Parent is { } check ? check.RigType : _rigType.Value,
        RigSpec = _rigSpec.Value,
        Preset = _preset.Value,
        Format = _format.Value,
        SmartImage = _smartImage.Value,
        PartNames = TakesParts ? SplitNames(_parts.Value) : [],
    };

    /// <summary>
    /// Splits at the ASCII and the full-width comma, trims each name and drops empty and repeated
    /// ones: "a, b，a,," gives a and b. The comparison is case-sensitive, so "Arm" and "arm" both
    /// stay. Blank text gives an empty array.
    /// </summary>
    private static string[] SplitNames(string text) =>
        [.. text.Split([',', '，'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Distinct()];
}
