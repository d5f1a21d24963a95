/*
 * Four byte-sized modes; Replace is zero and so the default value.
 */
namespace Velk.Core.Mesh.UV;

public enum UvSelectionMode : byte
{
    Replace,
    Add,
    Subtract,
    Toggle,
}
