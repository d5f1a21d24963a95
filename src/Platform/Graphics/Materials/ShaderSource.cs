using System.Globalization;
using System.Text;

namespace Velk.Platform.Graphics;

/// <summary>
/// A shader file with its includes resolved. One file holds both stages, told apart by <c>VERTEX</c> and <c>FRAGMENT</c>,
/// and may say:
/// <code>
/// #include "include/scene.glsl"
/// #pragma queue 3000           the default render queue
/// #pragma blended              alpha blending without depth writes
/// #pragma state _Cull 0        the default of a state property
/// #pragma next Other/Shader    a second pass, with its own state and the same material
/// #pragma untextured           also built with UNTEXTURED defined, for materials without a main texture
/// </code>
/// </summary>
internal sealed class ShaderSource
{
    private readonly StringBuilder _text = new();
    private readonly HashSet<string> _included = [];
    private readonly Func<string, string?> _readFile;

    /// <exception cref="FormatException">An include is missing or a directive is malformed.</exception>
    public ShaderSource(string text, Func<string, string?> readFile)
    {
        _readFile = readFile;
        Append(text);
    }

    public PassState State { get; private set; } = PassState.Opaque;
    public int Queue { get; private set; } = RenderQueues.Opaque;
    public string? NextPass { get; private set; }
    public bool HasUntexturedVariant { get; private set; }

    /// <param name="untextured">Whether to build the variant for materials without a main texture.</param>
    public string ForStage(string stage, bool untextured = false) =>
        $"#version 330 core\n#define {stage}\n{(untextured ? "#define UNTEXTURED\n" : "")}#line 1\n{_text}";

    private void Append(string text)
    {
        int number = 0;
        foreach (string line in text.Split('\n'))
        {
            number++;
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words is ["#include", var file]) Include(file.Trim('"'), number);
            else if (words is ["#pragma", ..]) ApplyPragma(words);
            else _text.Append(line);
            _text.Append('\n');
        }
    }

    private void Include(string file, int lineNumber)
    {
        if (!_included.Add(file)) return;
        Append(_readFile(file) ?? throw new FormatException($"the include {file} is missing"));
        _text.Append("#line ").Append(lineNumber + 1);
    }

    private void ApplyPragma(string[] words)
    {
        switch (words)
        {
            case [_, "queue", var queue]:
                Queue = (int)Number(queue);
                break;
            case [_, "blended"]:
                State = State with
                {
                    DepthWrite = false,
                    Source = BlendFactor.SourceAlpha,
                    Destination = BlendFactor.OneMinusSourceAlpha,
                };
                Queue = Math.Max(Queue, RenderQueues.Transparent);
                break;
            case [_, "state", var property, var value]:
                State = State.With(property, Number(value));
                break;
            case [_, "next", var shader]:
                NextPass = shader;
                break;
            case [_, "untextured"]:
                HasUntexturedVariant = true;
                break;
            default:
                throw new FormatException($"unknown directive '{string.Join(' ', words)}'");
        }
    }

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
