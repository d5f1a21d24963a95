using System.Diagnostics.CodeAnalysis;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Scene;

/// <summary>The open project. Opening another one replaces its content, so subscribers stay attached.</summary>
public sealed partial class SceneDocument
{
    private readonly List<SceneObject> _objects = [];

    // Beside the list, so that adding, finding and removing one of thousands of objects does not walk all the others.
    private readonly HashSet<SceneObject> _members = [];
    private readonly Dictionary<Guid, int> _guids = [];

    /// <summary>Carries the object concerned, or null after a removal and after <see cref="Add"/>.</summary>
    public event Action<SceneObject?>? ObjectsChanged;

    public event Action<SceneObject?>? CurrentChanged;
    public event Action<SceneObject>? ObjectRemoved;

    public IReadOnlyList<SceneObject> Objects => _objects;
    public SceneObject? Current { get; private set; }

    /// <summary>Rises whenever another project is opened; work that spans frames drops its result when it has changed.</summary>
    public long LoadGeneration { get; private set; }

    public int TotalTriangleCount => Total(obj => obj.CachedTriangleCount);
    public int TotalBaseFaceCount => Total(obj => obj.Poly?.FaceCount ?? 0);

    public bool Contains([NotNullWhen(true)] SceneObject? obj) => obj is not null && _members.Contains(obj);

    public int IndexOf(SceneObject? obj) => obj is null ? -1 : _objects.IndexOf(obj);

    /// <summary>Appends an object without a mesh. It becomes current, silently, only when nothing is.</summary>
    public SceneObject Add(string? name = null)
    {
        var obj = new SceneObject { Name = name ?? NextDefaultName() };
        Insert(obj, _objects.Count);
        Current ??= obj;
        TellObjectsChanged(null);
        return obj;
    }

    /// <summary>Appends an object for <paramref name="poly"/> and makes it current.</summary>
    public SceneObject AddMesh(
        EditablePoly poly, string? name = null, PrimitiveParams? primitive = null, Guid? restoredGuid = null) =>
        AddMesh(poly, name, primitive, restoredGuid, prepare: obj => RequireArchiveRoom([obj]));

    /// <param name="prepare">Sets the new object up before it is announced.</param>
    internal SceneObject AddMesh(
        EditablePoly poly, string? name, PrimitiveParams? primitive, Guid? restoredGuid, Action<SceneObject>? prepare)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var obj = new SceneObject(restoredGuid ?? Guid.NewGuid())
        {
            Name = name ?? NextDefaultName(),
            Poly = poly,
            Primitive = primitive,
            CachedTriangleCount = poly.UvCornerCount - 2 * poly.FaceCount,
        };
        if (_guids.ContainsKey(obj.Guid))
            throw new ArgumentException("对象ID重复");
        prepare?.Invoke(obj);
        InsertAsCurrent(obj, _objects.Count);
        return obj;
    }

    public void SetCurrent(SceneObject obj)
    {
        RequireMember(obj);
        if (Current == obj)
            return;
        Current = obj;
        TellCurrentChanged(obj);
        TellObjectsChanged(obj);
    }

    /// <summary>Takes the object out but leaves it intact, so that undo can <see cref="Restore"/> the same instance.</summary>
    public bool Remove(SceneObject obj)
    {
        if (obj is null || !_members.Remove(obj))
            return false;
        if (--_guids[obj.Guid] == 0)
            _guids.Remove(obj.Guid);
        _objects.RemoveAt(_objects.LastIndexOf(obj));
        if (Current == obj)
        {
            Current = _objects.LastOrDefault();
            TellCurrentChanged(Current);
        }

        ObjectRemoved?.Invoke(obj);
        TellObjectsChanged(null);
        return true;
    }

    /// <summary>Inserts an object and makes it current; nothing happens when it is already there.</summary>
    public void Restore(SceneObject obj, int index)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Contains(obj))
            return;
        obj.MarkTrsDirty();
        InsertAsCurrent(obj, Math.Clamp(index, 0, _objects.Count));
    }

    /// <summary>Trims the name; false when nothing is left of it.</summary>
    /// <exception cref="InvalidOperationException">The project file could not hold the longer name; it stays as it was.</exception>
    public bool Rename(SceneObject obj, string? name)
    {
        RequireMember(obj);
        if (name?.Trim() is not { Length: > 0 } trimmed)
            return false;
        if (trimmed != obj.Name)
        {
            RenameWithinArchive(obj, trimmed);
            TellObjectsChanged(obj);
        }

        return true;
    }

    /// <summary>Inserts an independent copy right after the object and makes it current.</summary>
    public SceneObject Duplicate(SceneObject obj)
    {
        RequireMember(obj);
        var copy = obj.CreateSibling(CopyNameFor(obj.Name), obj.Poly?.Clone());
        copy.Primitive = obj.Primitive;
        copy.CachedTriangleCount = obj.CachedTriangleCount;
        if (obj.HasSeams)
            copy.Seams.Restore(obj.Seams.Snapshot());
        RequireArchiveRoom([copy]);
        InsertAsCurrent(copy, IndexOf(obj) + 1);
        return copy;
    }

    public void SetVisible(SceneObject obj, bool visible)
    {
        RequireMember(obj);
        if (obj.IsVisible == visible)
            return;
        obj.IsVisible = visible;
        TellObjectsChanged(obj);
    }

    public void NotifyObjectChanged(SceneObject obj)
    {
        RequireMember(obj);
        TellObjectsChanged(obj);
    }

    internal void BeginProjectReplacement() => LoadGeneration++;

    private void InsertAsCurrent(SceneObject obj, int index)
    {
        obj.MarkRenderDirty();
        Insert(obj, index);
        SetCurrent(obj);
    }

    private void Insert(SceneObject obj, int index)
    {
        _objects.Insert(index, obj);
        _members.Add(obj);
        _guids[obj.Guid] = _guids.GetValueOrDefault(obj.Guid) + 1;
    }

    private void RequireMember(SceneObject? obj)
    {
        if (!Contains(obj))
            throw new ArgumentException("object not in scene");
    }

    private string NextDefaultName() => $"{ArchiveObject.DefaultName}{_objects.Count + 1}";

    private string CopyNameFor(string sourceName)
    {
        string name = $"{sourceName}副本";
        for (int number = 2; _objects.Exists(other => other.Name == name); number++)
            name = $"{sourceName}副本{number}";
        return name;
    }

    private int Total(Func<SceneObject, int> count)
    {
        int total = 0;
        foreach (var obj in _objects)
            total += count(obj);
        return total;
    }
}
