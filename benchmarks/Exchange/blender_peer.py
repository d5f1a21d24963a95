# Runs inside Blender and answers timing requests on stdin, one a line, so that its runs interleave with ours.
# "load <obj> <smooth|flat>" imports our mesh and makes it the same surface as ours (untimed): welded back into one piece,
# without the imported normals, shaded as ours is, and answers with its counts. The other requests time one run on that
# mesh and answer with the milliseconds: "subdivide" one level of plain Catmull-Clark as the viewport evaluates it,
# "extrude" 1,000 faces as one region on Blender's edit mesh, "obj <path>" and "glb <path>" an export flushed to disk,
# "import <glb>" an import read from its file, "import-decoded <glb>" the same with its images decoded, "tasks <seed>
# <folder>" a start's take-up of a task record. "scene <glb>" makes a GLB's scene the whole scene (untimed), which "glb" then
# exports with its materials and "glb-bare <path>" without them. "extruded" answers with the counts of the extrusion's
# result, untimed.
import json
import os
import sys
import time

import bmesh
import bpy

try:
    import numpy

    # Blender 3.4's glTF importer still uses an alias that numpy 1.24 removed.
    if not hasattr(numpy, "bool"):
        numpy.bool = bool
except ImportError:
    pass  # then Blender's glTF add-on answers with an error of its own

MARK = "PEER"
WELD_DISTANCE = 1e-5
EXTRUDED_FACES = 1000
EXTRUDE_HEIGHT = 0.01


def loaded():
    return bpy.data.objects["mesh"]


def load(path, shading):
    bpy.ops.wm.read_factory_settings(use_empty=True)
    bpy.ops.wm.obj_import(filepath=path)
    obj = bpy.context.selected_objects[0]
    obj.name = "mesh"
    bpy.context.view_layer.objects.active = obj
    mesh = obj.data
    surface = bmesh.new()
    surface.from_mesh(mesh)
    bmesh.ops.remove_doubles(surface, verts=surface.verts, dist=WELD_DISTANCE)
    surface.to_mesh(mesh)
    surface.free()
    # Our file carries a normal for every corner, which the importer keeps as custom normals that every later job would
    # carry along; ours are worked out from the shading, so Blender's are too.
    bpy.ops.mesh.customdata_custom_splitnormals_clear()
    mesh.use_auto_smooth = False
    mesh.polygons.foreach_set("use_smooth", [shading == "smooth"] * len(mesh.polygons))
    mesh.update()
    return counts(len(mesh.vertices), len(mesh.edges), len(mesh.polygons))


def counts(verts, edges, faces):
    return f"{verts} vertices, {edges} edges, {faces} faces"


def timed(run):
    start = time.perf_counter()
    run()
    return f"{(time.perf_counter() - start) * 1000:.3f}"


def flushed(path):
    """Puts a written file and its name on the disk, as our exports do."""
    descriptor = os.open(path, os.O_RDONLY)
    try:
        os.fsync(descriptor)
    finally:
        os.close(descriptor)
    folder = os.open(os.path.dirname(os.path.abspath(path)), os.O_RDONLY)
    try:
        os.fsync(folder)
    finally:
        os.close(folder)


def subdivide(_):
    # On a copy, so that the loaded mesh stays as it is for the next run.
    source = loaded()
    copy = source.copy()
    copy.data = source.data.copy()
    bpy.context.collection.objects.link(copy)
    bpy.context.view_layer.update()
    modifier = copy.modifiers.new("subsurf", "SUBSURF")
    modifier.levels = modifier.render_levels = 1
    # Ours: plain Catmull-Clark, borders smoothed, UVs linear inside each face. Blender's default is its limit surface.
    modifier.use_limit_surface = False
    modifier.uv_smooth = "NONE"
    modifier.boundary_smooth = "ALL"
    # Evaluating the scene subdivides the copy once, as the viewport does; applying the modifier would do it twice.
    result = timed(bpy.context.view_layer.update)
    faces = len(copy.evaluated_get(bpy.context.evaluated_depsgraph_get()).data.polygons)
    mesh = copy.data
    bpy.data.objects.remove(copy)
    bpy.data.meshes.remove(mesh)
    # One quad for every corner.
    if faces != len(source.data.loops):
        raise RuntimeError(f"subdivided into {faces} faces")
    return result


def edit_mesh():
    """Blender's edit mesh of the loaded mesh; making it and writing it back are left out on both sides."""
    surface = bmesh.new()
    surface.from_mesh(loaded().data)
    surface.faces.ensure_lookup_table()
    return surface


def extrusion(surface):
    """The extrusion of the faces that ours extrudes, given, as edit mode gives its selection, with their edges and
    vertices: without them Blender keeps the faces under the new caps."""
    step = len(surface.faces) // EXTRUDED_FACES
    faces = [surface.faces[i * step] for i in range(EXTRUDED_FACES)]
    edges = dict.fromkeys(edge for face in faces for edge in face.edges)
    verts = dict.fromkeys(vert for face in faces for vert in face.verts)
    region = [*faces, *edges, *verts]

    def run():
        made = bmesh.ops.extrude_face_region(surface, geom=region)
        moved = [element for element in made["geom"] if isinstance(element, bmesh.types.BMVert)]
        bmesh.ops.translate(surface, verts=moved, vec=(0, EXTRUDE_HEIGHT, 0))

    return run


def extrude(_):
    surface = edit_mesh()
    result = timed(extrusion(surface))
    surface.free()
    return result


def extruded(_):
    """The counts of the mesh after the timed extrusion (untimed), to check that both sides made the same mesh."""
    surface = edit_mesh()
    extrusion(surface)()
    result = counts(len(surface.verts), len(surface.edges), len(surface.faces))
    surface.free()
    return result


def export_obj(path):
    def run():
        # Ours carries no materials; Blender would otherwise write a material file beside it.
        bpy.ops.wm.obj_export(filepath=path, export_materials=False)
        flushed(path)
    return timed(run)


def export_glb(path, materials="EXPORT"):
    def run():
        bpy.ops.export_scene.gltf(filepath=path, export_format="GLB", export_materials=materials)
        flushed(path)
    return timed(run)


def load_scene(path):
    """Makes the scene of a GLB the whole of Blender's scene (untimed), and answers with its count of meshes."""
    bpy.ops.wm.read_factory_settings(use_empty=True)
    bpy.ops.import_scene.gltf(filepath=path)
    return f"{sum(obj.type == 'MESH' for obj in bpy.data.objects)} meshes"


def import_glb(path):
    before = set(bpy.data.objects)
    result = timed(lambda: bpy.ops.import_scene.gltf(filepath=path))
    for obj in set(bpy.data.objects) - before:
        mesh = obj.data
        bpy.data.objects.remove(obj)
        if isinstance(mesh, bpy.types.Mesh) and mesh.users == 0:
            bpy.data.meshes.remove(mesh)
    bpy.context.view_layer.objects.active = loaded()
    loaded().select_set(True)
    return result


def import_decoded(path):
    """An import read from its file, with every image that it brought decoded into Blender's own image buffer, as showing
    it needs: asking an image's size loads its buffer. What it made is removed afterwards, untimed."""
    before = {kind: set(getattr(bpy.data, kind)) for kind in ("objects", "meshes", "materials", "images")}

    def run():
        bpy.ops.import_scene.gltf(filepath=path)
        for image in set(bpy.data.images) - before["images"]:
            if image.size[0] == 0 or not image.has_data:
                raise RuntimeError(f"image {image.name} did not decode")

    result = timed(run)
    for kind in ("objects", "meshes", "materials", "images"):
        collection = getattr(bpy.data, kind)
        for made in set(collection) - before[kind]:
            collection.remove(made)
    return result


REQUESTS = {
    "load": lambda argument: load(*argument.rsplit(" ", 1)),
    "subdivide": subdivide,
    "extrude": extrude,
    "extruded": extruded,
    "obj": export_obj,
    "glb": export_glb,
    "glb-bare": lambda path: export_glb(path, "NONE"),
    "scene": load_scene,
    "import": import_glb,
    "import-decoded": import_decoded,
}


def unwrap(path):
    """Loads a patch afresh and selects all of it (untimed), then times one conformal unwrap of it."""
    # Shading plays no part in an unwrap.
    load(path, "flat")
    bpy.ops.object.mode_set(mode="EDIT")
    bpy.ops.mesh.select_all(action="SELECT")
    result = timed(lambda: bpy.ops.uv.unwrap(method="CONFORMAL"))
    bpy.ops.object.mode_set(mode="OBJECT")
    return result


REQUESTS["unwrap"] = unwrap

KEPT_TASKS = 100


def sound_task(entry):
    """What our record reads as a task: the same checks of every field that it reads."""
    return (isinstance(entry, dict) and entry.get("kind") == "text-to-model"
            and isinstance(entry.get("model"), str) and entry["model"] != ""
            and isinstance(entry.get("prompt"), str)
            and (entry.get("taskId") is None or (isinstance(entry["taskId"], str) and entry["taskId"] != ""))
            and isinstance(entry.get("created"), str)
            and (entry.get("faceLimit") is None or type(entry["faceLimit"]) is int)
            and isinstance(entry.get("texture"), bool)
            and (entry.get("textureQuality") is None or isinstance(entry["textureQuality"], str)))


def write_flushed(path, text):
    """Beside its target, flushed, moved over it, its folder flushed: as our record is written."""
    temporary = path + ".tmp"
    with open(temporary, "w", encoding="utf-8") as file:
        file.write(text)
        file.flush()
        os.fsync(file.fileno())
    os.replace(temporary, path)
    folder = os.open(os.path.dirname(path), os.O_RDONLY)
    try:
        os.fsync(folder)
    finally:
        os.close(folder)


def take_up_tasks(argument):
    """
    Puts the seed in place as the record (untimed), then times what our start does with it: read it entry by entry,
    take the newest sound tasks up to the bound as this run's, keep the others in a file aside, and write the record.
    """
    seed, folder = argument.split(" ", 1)
    record = os.path.join(folder, "quick-tasks.json")
    with open(seed, "rb") as source, open(record, "wb") as target:
        target.write(source.read())

    def run():
        with open(record, "rb") as file:
            entries = json.loads(file.read())
        sound = sorted((entry for entry in entries if sound_task(entry)), key=lambda entry: entry["created"])
        taken, aside = sound[-KEPT_TASKS:], sound[:-KEPT_TASKS]
        for entry in taken:
            entry["owner"] = OWNER
        compact = {"ensure_ascii": False, "separators": (",", ":")}
        if aside:
            write_flushed(os.path.join(folder, "quick-tasks.kept-peer.json"), json.dumps(aside, **compact))
        write_flushed(record, json.dumps(taken, **compact))

    return timed(run)


OWNER = "0" * 32
REQUESTS["tasks"] = take_up_tasks

print(MARK, "ready", bpy.app.version_string, flush=True)
for line in sys.stdin:
    request, _, argument = line.strip().partition(" ")
    if request == "quit":
        break
    try:
        print(MARK, REQUESTS[request](argument), flush=True)
    except Exception as error:  # the benchmark reports it and stops
        print(MARK, "error", type(error).__name__, error, flush=True)
sys.stdout.flush()
os._exit(0)
