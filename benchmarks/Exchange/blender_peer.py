# Runs inside Blender and answers timing requests on stdin, one a line, so that its runs interleave with ours.
# "load <obj>" imports the mesh and welds it back into one surface (untimed); "obj <path>", "glb <path>" and
# "import <glb>" time one run of the exporter or importer and answer with the milliseconds.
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


REQUESTS = {
    "load": load,
    "obj": lambda path: timed(lambda: bpy.ops.wm.obj_export(filepath=path)),
    "glb": lambda path: timed(lambda: bpy.ops.export_scene.gltf(filepath=path, export_format="GLB")),
    "import": import_glb,
}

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
