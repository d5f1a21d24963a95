# Runs inside Blender and answers timing requests on stdin, one a line, so that its runs interleave with ours.
# "load <obj>" imports the mesh and welds it back into one surface (untimed); "obj <path>", "glb <path>" and
# "import <glb>" time one run of the exporter or importer and answer with the milliseconds; "subdivide <obj>" and
# "extrude <obj>" load the mesh afresh (untimed) and time one level of subdivision or the extrusion of 1,000 faces.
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


def load(path):
    bpy.ops.wm.read_factory_settings(use_empty=True)
    bpy.ops.wm.obj_import(filepath=path)
    mesh = bpy.context.selected_objects[0].data
    surface = bmesh.new()
    surface.from_mesh(mesh)
    bmesh.ops.remove_doubles(surface, verts=surface.verts, dist=WELD_DISTANCE)
    surface.to_mesh(mesh)
    surface.free()
    return f"{len(mesh.vertices)} vertices, {len(mesh.polygons)} faces"


def timed(run):
    start = time.perf_counter()
    run()
    return f"{(time.perf_counter() - start) * 1000:.3f}"


def import_glb(path):
    before = set(bpy.data.objects)
    result = timed(lambda: bpy.ops.import_scene.gltf(filepath=path))
    for obj in set(bpy.data.objects) - before:
        mesh = obj.data
        bpy.data.objects.remove(obj)
        if isinstance(mesh, bpy.types.Mesh) and mesh.users == 0:
            bpy.data.meshes.remove(mesh)
    return result


EXTRUDED_FACES = 1000


def subdivide(path):
    load(path)
    modifier = bpy.context.selected_objects[0].modifiers.new("subsurf", "SUBSURF")
    modifier.levels = modifier.render_levels = 1
    return timed(lambda: bpy.ops.object.modifier_apply(modifier="subsurf"))


def extrude(path):
    load(path)
    obj = bpy.context.selected_objects[0]
    bpy.context.view_layer.objects.active = obj
    faces = obj.data.polygons
    step = len(faces) // EXTRUDED_FACES
    for face in faces:
        face.select = False
    for i in range(EXTRUDED_FACES):
        faces[i * step].select = True
    bpy.ops.object.mode_set(mode="EDIT")
    bpy.ops.mesh.select_mode(type="FACE")

    def run():
        bpy.ops.mesh.extrude_region_move(TRANSFORM_OT_translate={"value": (0, 0.01, 0)})
        # Leaving edit mode writes the edit back to the mesh, as our command does.
        bpy.ops.object.mode_set(mode="OBJECT")
    return timed(run)


REQUESTS = {
    "subdivide": subdivide,
    "extrude": extrude,
    "load": load,
    "obj": lambda path: timed(lambda: bpy.ops.wm.obj_export(filepath=path)),
    "glb": lambda path: timed(lambda: bpy.ops.export_scene.gltf(filepath=path, export_format="GLB")),
    "import": import_glb,
}


def unwrap(path):
    """Loads a patch afresh and selects all of it (untimed), then times one conformal unwrap of it."""
    load(path)
    obj = bpy.context.selected_objects[0]
    bpy.context.view_layer.objects.active = obj
    bpy.ops.object.mode_set(mode="EDIT")
    bpy.ops.mesh.select_all(action="SELECT")
    result = timed(lambda: bpy.ops.uv.unwrap(method="CONFORMAL"))
    bpy.ops.object.mode_set(mode="OBJECT")
    return result


REQUESTS["unwrap"] = unwrap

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
