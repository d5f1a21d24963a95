# Times Blender's own operators on the meshes that the scale run exported, inside Blender, one JSON line per mesh.
#   blender -b --factory-startup --python blender_scale.py -- <folder>
import glob
import json
import os
import statistics
import sys
import time

import bpy
import numpy

# Debian's Blender 3.4 glTF importer still names numpy.bool, which the system's newer numpy has dropped.
if not hasattr(numpy, "bool"):
    numpy.bool = bool

EXTRUDED = 1000


def clear():
    bpy.ops.object.select_all(action="SELECT")
    bpy.ops.object.delete()
    for mesh in list(bpy.data.meshes):
        bpy.data.meshes.remove(mesh)


def timed(job):
    start = time.perf_counter()
    job()
    return (time.perf_counter() - start) * 1000


def median(job, prepare, repeats):
    times = []
    for _ in range(repeats):
        prepare()
        times.append(timed(job))
    return statistics.median(times)


def load(obj_path):
    clear()
    bpy.ops.wm.obj_import(filepath=obj_path)
    obj = bpy.context.selected_objects[0]
    bpy.context.view_layer.objects.active = obj
    return obj


def subdivide(obj_path, repeats):
    def prepare():
        obj = load(obj_path)
        modifier = obj.modifiers.new("subsurf", "SUBSURF")
        modifier.levels = 1
        modifier.render_levels = 1
    return median(lambda: bpy.ops.object.modifier_apply(modifier="subsurf"), prepare, repeats)


def extrude(obj_path, repeats):
    def prepare():
        obj = load(obj_path)
        faces = obj.data.polygons
        step = len(faces) // EXTRUDED
        for face in faces:
            face.select = False
        for i in range(EXTRUDED):
            faces[i * step].select = True
        bpy.ops.object.mode_set(mode="EDIT")
        bpy.ops.mesh.select_mode(type="FACE")

    def job():
        bpy.ops.mesh.extrude_region_move(TRANSFORM_OT_translate={"value": (0, 0.01, 0)})
        # Leaving edit mode writes the edit back to the mesh, as our command does.
        bpy.ops.object.mode_set(mode="OBJECT")
    return median(job, prepare, repeats)


def main():
    folder = sys.argv[sys.argv.index("--") + 1]
    for obj_path in sorted(glob.glob(os.path.join(folder, "*.obj"))):
        stem = os.path.splitext(os.path.basename(obj_path))[0]
        glb_path = os.path.join(folder, stem + ".glb")
        big = "1000000" in stem
        repeats = 1 if big else 3
        ms = {}
        if not big:
            ms["Subdivide L1"] = subdivide(obj_path, repeats)
        ms["Extrude 1,000 faces"] = extrude(obj_path, repeats)
        load(obj_path)
        os.makedirs(os.path.join(folder, "blender"), exist_ok=True)
        out = os.path.join(folder, "blender", stem)
        ms["Export GLB"] = median(lambda: bpy.ops.export_scene.gltf(filepath=out + ".glb", export_format="GLB"),
                                  lambda: None, repeats)
        ms["Export OBJ"] = median(lambda: bpy.ops.wm.obj_export(filepath=out + ".obj", export_materials=False),
                                  lambda: None, repeats)
        try:
            ms["Import GLB"] = median(lambda: bpy.ops.import_scene.gltf(filepath=glb_path), clear, repeats)
        except Exception as failure:
            print(f"Import GLB failed: {failure}", file=sys.stderr)
        print("SCALE " + json.dumps({"stem": stem, "ms": ms}), flush=True)


main()
