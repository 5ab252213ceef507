#!/usr/bin/env python3
"""Writes character.glb: the demo's small rigged character with three clips (idle, walk, attack).

Boxes for pelvis, torso, head, arms and legs, each skinned rigidly to one bone of a seven-bone skeleton
(hips, spine, head, arm.L, arm.R, leg.L, leg.R); vertex colours give the parts their colours. glTF's own
conventions: right-handed, Y up, the character faces +Z, metres. Standard library only, deterministic output:
    python3 content/models/make_character.py content/models/character.glb
"""
import json
import math
import struct
import sys

BONES = [  # name, parent, head position (world, bind pose)
    ("hips", None, (0.0, 0.95, 0.0)),
    ("spine", "hips", (0.0, 1.1, 0.0)),
    ("head", "spine", (0.0, 1.6, 0.0)),
    ("arm.L", "spine", (0.36, 1.55, 0.0)),
    ("arm.R", "spine", (-0.36, 1.55, 0.0)),
    ("leg.L", "hips", (0.13, 0.92, 0.0)),
    ("leg.R", "hips", (-0.13, 0.92, 0.0)),
]
BONE_INDEX = {b[0]: i for i, b in enumerate(BONES)}

PARTS = [  # bone, centre, size, colour
    ("hips", (0.0, 1.0, 0.0), (0.46, 0.22, 0.28), (0.25, 0.25, 0.35)),
    ("spine", (0.0, 1.33, 0.0), (0.52, 0.5, 0.3), (0.15, 0.45, 0.85)),
    ("head", (0.0, 1.78, 0.0), (0.32, 0.34, 0.32), (0.95, 0.78, 0.62)),
    ("arm.L", (0.36, 1.3, 0.0), (0.15, 0.56, 0.15), (0.95, 0.78, 0.62)),
    ("arm.R", (-0.36, 1.3, 0.0), (0.15, 0.56, 0.15), (0.95, 0.78, 0.62)),
    ("leg.L", (0.13, 0.47, 0.0), (0.19, 0.92, 0.21), (0.2, 0.2, 0.25)),
    ("leg.R", (-0.13, 0.47, 0.0), (0.19, 0.92, 0.21), (0.2, 0.2, 0.25)),
]

FACES = [  # outward normal, two in-face axes with u x v = normal (counter-clockwise seen from outside)
    ((1, 0, 0), (0, 0, -1), (0, 1, 0)),
    ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
    ((0, 1, 0), (1, 0, 0), (0, 0, -1)),
    ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
    ((0, 0, 1), (1, 0, 0), (0, 1, 0)),
    ((0, 0, -1), (-1, 0, 0), (0, 1, 0)),
]


def build_mesh():
    pos, nrm, uv, col, joints, weights, idx = [], [], [], [], [], [], []
    for bone, c, s, colour in PARTS:
        h = [x / 2 for x in s]
        for n, u, v in FACES:
            base = len(pos)
            for a, b in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
                p = [c[k] + n[k] * h[k] + a * u[k] * h[k] + b * v[k] * h[k] for k in range(3)]
                pos.append(p)
                nrm.append(n)
                uv.append(((a + 1) / 2, (b + 1) / 2))
                col.append((*colour, 1.0))
                joints.append((BONE_INDEX[bone], 0, 0, 0))
                weights.append((1.0, 0.0, 0.0, 0.0))
            idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nrm, uv, col, joints, weights, idx


def quat(axis, degrees):
    r = math.radians(degrees) / 2
    s = math.sin(r)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(r))


X = (1, 0, 0)
Z = (0, 0, 1)

CLIPS = {
    "idle": {
        "spine": [(0, quat(X, 0)), (1, quat(X, 4)), (2, quat(X, 0))],
        "arm.L": [(0, quat(Z, 4)), (1, quat(Z, 8)), (2, quat(Z, 4))],
        "arm.R": [(0, quat(Z, -4)), (1, quat(Z, -8)), (2, quat(Z, -4))],
    },
    "walk": {
        "leg.L": [(0, quat(X, 30)), (0.5, quat(X, -30)), (1, quat(X, 30))],
        "leg.R": [(0, quat(X, -30)), (0.5, quat(X, 30)), (1, quat(X, -30))],
        "arm.L": [(0, quat(X, -25)), (0.5, quat(X, 25)), (1, quat(X, -25))],
        "arm.R": [(0, quat(X, 25)), (0.5, quat(X, -25)), (1, quat(X, 25))],
    },
    "attack": {
        "arm.R": [(0, quat(X, 0)), (0.3, quat(X, -150)), (0.5, quat(X, -60)), (0.8, quat(X, 0))],
        "spine": [(0, quat((0, 1, 0), 0)), (0.3, quat((0, 1, 0), 20)), (0.8, quat((0, 1, 0), 0))],
    },
}
HIPS_BOB = {"walk": [(0, (0, 0.95, 0)), (0.25, (0, 1.0, 0)), (0.5, (0, 0.95, 0)), (0.75, (0, 1.0, 0)), (1, (0, 0.95, 0))]}


class Buffer:
    def __init__(self):
        self.data = bytearray()
        self.views = []
        self.accessors = []

    def add(self, fmt, rows, gltf_type, component, target=None, minmax=False):
        while len(self.data) % 4:
            self.data.append(0)
        start = len(self.data)
        for r in rows:
            self.data += struct.pack("<" + fmt, *(r if isinstance(r, (tuple, list)) else (r,)))
        view = {"buffer": 0, "byteOffset": start, "byteLength": len(self.data) - start}
        if target:
            view["target"] = target
        self.views.append(view)
        acc = {"bufferView": len(self.views) - 1, "componentType": component, "count": len(rows), "type": gltf_type}
        if minmax:
            cols = list(zip(*[r if isinstance(r, (tuple, list)) else (r,) for r in rows]))
            acc["min"] = [min(c) for c in cols]
            acc["max"] = [max(c) for c in cols]
        self.accessors.append(acc)
        return len(self.accessors) - 1


def main(out):
    pos, nrm, uv, col, joints, weights, idx = build_mesh()
    buf = Buffer()
    FLOAT, USHORT, UINT = 5126, 5123, 5125
    a_pos = buf.add("3f", pos, "VEC3", FLOAT, 34962, minmax=True)
    a_nrm = buf.add("3f", nrm, "VEC3", FLOAT, 34962)
    a_uv = buf.add("2f", uv, "VEC2", FLOAT, 34962)
    a_col = buf.add("4f", col, "VEC4", FLOAT, 34962)
    a_joints = buf.add("4H", joints, "VEC4", USHORT, 34962)
    a_weights = buf.add("4f", weights, "VEC4", FLOAT, 34962)
    a_idx = buf.add("I", idx, "SCALAR", UINT, 34963)

    # Nodes: 0 the character, 1 the body mesh, 2.. the bones in BONES order.
    nodes = [{"name": "character", "children": [1, 2]}, {"name": "body", "mesh": 0, "skin": 0}]
    for name, parent, head in BONES:
        p = BONES[BONE_INDEX[parent]][2] if parent else (0, 0, 0)
        node = {"name": name, "translation": [head[k] - p[k] for k in range(3)]}
        kids = [2 + i for i, b in enumerate(BONES) if b[1] == name]
        if kids:
            node["children"] = kids
        nodes.append(node)
    inverse_binds = []
    for _, _, head in BONES:
        inverse_binds.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -head[0], -head[1], -head[2], 1))
    a_ibm = buf.add("16f", inverse_binds, "MAT4", FLOAT)

    animations = []
    for clip, tracks in CLIPS.items():
        samplers, channels = [], []
        for bone, keys in tracks.items():
            t = buf.add("f", [k[0] for k in keys], "SCALAR", FLOAT, minmax=True)
            v = buf.add("4f", [k[1] for k in keys], "VEC4", FLOAT)
            samplers.append({"input": t, "output": v, "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": 2 + BONE_INDEX[bone], "path": "rotation"}})
        if clip in HIPS_BOB:
            keys = HIPS_BOB[clip]
            t = buf.add("f", [k[0] for k in keys], "SCALAR", FLOAT, minmax=True)
            v = buf.add("3f", [k[1] for k in keys], "VEC3", FLOAT)
            samplers.append({"input": t, "output": v, "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": 2, "path": "translation"}})
        animations.append({"name": clip, "samplers": samplers, "channels": channels})

    doc = {
        "asset": {"version": "2.0", "generator": "make_character.py"},
        "scene": 0,
        "scenes": [{"name": "character", "nodes": [0]}],
        "nodes": nodes,
        "meshes": [{"name": "body", "primitives": [{
            "attributes": {"POSITION": a_pos, "NORMAL": a_nrm, "TEXCOORD_0": a_uv, "COLOR_0": a_col,
                           "JOINTS_0": a_joints, "WEIGHTS_0": a_weights},
            "indices": a_idx, "material": 0}]}],
        "materials": [{"name": "character", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0}}],
        "skins": [{"name": "rig", "joints": [2 + i for i in range(len(BONES))], "skeleton": 2, "inverseBindMatrices": a_ibm}],
        "animations": animations,
        "buffers": [{"byteLength": len(buf.data)}],
        "bufferViews": buf.views,
        "accessors": buf.accessors,
    }
    js = json.dumps(doc, separators=(",", ":"), sort_keys=True).encode()
    js += b" " * (-len(js) % 4)
    bin_ = bytes(buf.data) + b"\0" * (-len(buf.data) % 4)
    total = 12 + 8 + len(js) + 8 + len(bin_)
    with open(out, "wb") as f:
        f.write(struct.pack("<III", 0x46546C67, 2, total))
        f.write(struct.pack("<II", len(js), 0x4E4F534A) + js)
        f.write(struct.pack("<II", len(bin_), 0x004E4942) + bin_)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "character.glb")
