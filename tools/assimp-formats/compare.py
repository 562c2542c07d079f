#!/usr/bin/env python3
"""Which files of each general format Stampwell opens, beside the system's assimp on the same files.

Writes a set of models (small hand-made files of the formats assimp cannot write: LightWave objects,
one with points and lines beside its triangles, and a scene, OFF, a binary PLY with a CR-LF header
and the same bytes without an extension, ASCII STL; and generated shapes: a sphere and a torus as OBJ), exports each with `assimp export` into every format it can write, then opens every
file three ways: through Stampwell's import worker as the app runs it (the system's assimp 5), through
the worker with the bundled AssimpNet build (STAMPWELL_SYSTEM_ASSIMP=0, the importer before), and
with `assimp info`. It prints one row per format: files, how many each opened, and how many of
Stampwell's opened files have the triangle count that assimp gives.

Needs: python3, assimp-utils (tools/setup.sh installs both) and a built app
(src/App/bin/Debug/net10.0/Stampwell.dll, or --app PATH). glTF exports are left out: Stampwell reads
glTF with its own reader, not the general importer.

    tools/assimp-formats/compare.py [--app PATH] [--keep FOLDER] [--verbose]
"""
import argparse, math, os, re, struct, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))

# ------------------------------------------------------------------ hand-made files

CUBE = [(x, y, z) for x in (0, 1) for y in (0, 1) for z in (0, 1)]
QUADS = [(0, 1, 3, 2), (4, 6, 7, 5), (0, 4, 5, 1), (2, 3, 7, 6), (0, 2, 6, 4), (1, 5, 7, 3)]
TRIS = [t for q in QUADS for t in ((q[0], q[1], q[2]), (q[0], q[2], q[3]))]


def lwo(polys):
    def chunk(tag, data):
        if len(data) % 2:
            data += b"\0"
        return tag + struct.pack(">I", len(data)) + data

    def name(s):
        b = s.encode() + b"\0"
        return b + b"\0" if len(b) % 2 else b

    pnts = b"".join(struct.pack(">3f", *p) for p in CUBE)
    pols = b"FACE" + b"".join(struct.pack(">H", len(f)) + b"".join(struct.pack(">H", i) for i in f) for f in polys)
    ptag = b"SURF" + b"".join(struct.pack(">HH", i, 0) for i in range(len(polys)))
    colr = b"COLR" + struct.pack(">H", 14) + struct.pack(">3fH", 0.8, 0.3, 0.2, 0)
    body = (b"LWO2" + chunk(b"TAGS", name("Default")) + chunk(b"LAYR", struct.pack(">HH3f", 0, 0, 0, 0, 0) + name("Layer"))
            + chunk(b"PNTS", pnts) + chunk(b"POLS", pols) + chunk(b"PTAG", ptag) + chunk(b"SURF", name("Default") + name("") + colr))
    return b"FORM" + struct.pack(">I", len(body)) + body


def crlf_ply():
    head = ("ply\r\nformat binary_little_endian 1.0\r\nelement vertex 8\r\nproperty float x\r\nproperty float y\r\nproperty float z\r\n"
            "element face 6\r\nproperty list uchar int vertex_indices\r\nend_header\r\n").encode()
    return head + b"".join(struct.pack("<3f", *v) for v in CUBE) + b"".join(struct.pack("<B4i", 4, *q) for q in QUADS)


def off():
    return ("OFF\n8 6 0\n" + "".join("%d %d %d\n" % v for v in CUBE) + "".join("4 %d %d %d %d\n" % q for q in QUADS)).encode()


def stl_ascii():
    out = ["solid cube"]
    for t in TRIS:
        out.append("facet normal 0 0 0\nouter loop")
        out += ["vertex %d %d %d" % CUBE[i] for i in t]
        out.append("endloop\nendfacet")
    return ("\n".join(out) + "\nendsolid cube\n").encode()


def grid_obj(rings, segments, point, closed):
    """A surface of rings × segments quads, each point placed by point(u, v); closed, the last ring is the first
    (a torus); else the ends close on a point each with a fan of triangles (a sphere, without degenerate faces)."""
    rows = rings if closed else rings - 1
    lines = []
    for r in range(rows):
        for s in range(segments):
            lines.append("v %.6f %.6f %.6f" % point((r if closed else r + 1) / rings, s / segments))
    for r in range(rows if closed else rows - 1):
        for s in range(segments):
            a, b = r * segments + s + 1, r * segments + (s + 1) % segments + 1
            c, d = (a + segments - 1) % (rows * segments) + 1, (b + segments - 1) % (rows * segments) + 1
            lines.append("f %d %d %d %d" % (a, b, d, c))
    if not closed:
        top, bottom = rows * segments + 1, rows * segments + 2
        lines.append("v %.6f %.6f %.6f" % point(0, 0))
        lines.append("v %.6f %.6f %.6f" % point(1, 0))
        for s in range(segments):
            a, b = s + 1, (s + 1) % segments + 1
            lines.append("f %d %d %d" % (top, b, a))
            a, b = (rows - 1) * segments + s + 1, (rows - 1) * segments + (s + 1) % segments + 1
            lines.append("f %d %d %d" % (bottom, a, b))
    return ("\n".join(lines) + "\n").encode()


def sphere(u, v):
    th, ph = math.pi * u, 2 * math.pi * v
    return (math.sin(th) * math.cos(ph), math.cos(th), math.sin(th) * math.sin(ph))


def torus(u, v):
    th, ph = 2 * math.pi * u, 2 * math.pi * v
    return ((1 + 0.3 * math.cos(ph)) * math.cos(th), 0.3 * math.sin(ph), (1 + 0.3 * math.cos(ph)) * math.sin(th))


def write_sources(folder):
    files = {
        "cube.lwo": lwo(TRIS),
        "wire.lwo": lwo(TRIS + [(0, 7), (1, 6), (2,), (3,), (4,)]),
        "quads.lwo": lwo(QUADS),
        "scene.lws": b"LWSC\r\n3\r\n\r\nFirstFrame 1\r\nLastFrame 60\r\n\r\nLoadObjectLayer 1 cube.lwo\r\nShowObject 6 2\r\n\r\nAddNullObject Null\r\n",
        "cube.off": off(),
        "crlf.ply": crlf_ply(),
        "cube.stl": stl_ascii(),
        "sphere.obj": grid_obj(12, 24, sphere, closed=False),
        "torus.obj": grid_obj(24, 16, torus, closed=True),
        "scan": crlf_ply(),
    }
    for name, data in files.items():
        with open(os.path.join(folder, name), "wb") as f:
            f.write(data)
    return list(files)

# ------------------------------------------------------------------ readers


def run(cmd, stdin=None, env=None, cwd=None):
    p = subprocess.run(cmd, input=stdin, capture_output=True, env=env, cwd=cwd, timeout=120)
    return p.returncode, p.stdout, p.stderr.decode("utf-8", "replace")


def assimp_info(path):
    """Triangles of the file's triangle meshes as `assimp info` reads it, or None when it does not open."""
    code, out, _ = run(["assimp", "info", os.path.basename(path)], cwd=os.path.dirname(path))
    text = out.decode("utf-8", "replace")
    if code != 0 or "Faces:" not in text:
        return None
    return sum(int(m) for m in re.findall(r"^\s*\d+ \(.*\): \[\d+ / \d+ / (\d+) \| triangle\]", text, re.M))


class Answer:
    """Reads the worker's answer (ImportedModelCodec's form, version 2) as far as the triangle count."""

    def __init__(self, data):
        self.d, self.p = data, 0

    def take(self, n):
        b = self.d[self.p:self.p + n]
        if len(b) != n:
            raise ValueError("cut short")
        self.p += n
        return b

    def int(self):
        return struct.unpack("<i", self.take(4))[0]

    def string(self):
        return self.take(self.int()).decode()

    def array(self, size):
        n = self.int()
        self.take(n * size)
        return n

    def triangles(self):
        if self.take(4) != b"SWIM" or self.int() != 2:
            raise ValueError("not an answer of version 2")
        self.take(12)
        self.string()
        if self.take(1)[0]:
            self.string()
        for _ in range(self.int()):
            flags = self.take(1)[0]
            if flags & 1: self.string()
            if flags & 2: self.take(16)
            if flags & 4: self.take(4)
            if flags & 16: self.string()
        for _ in range(self.int()):
            n = self.int()
            if n >= 0: self.take(n)
        corners = 0
        for _ in range(self.int()):
            self.array(12)
            flags = self.take(1)[0]
            if flags & 1: self.array(12)
            if flags & 2: self.array(16)
            for c in range(4):
                if flags & (4 << c): self.array(8)
            corners += self.array(4)
            self.int()
            for _ in range(self.int()):
                self.string(); self.take(64); self.array(4); self.array(4)
        return corners // 3


def stampwell(app, path, system=True):
    """Triangles Stampwell's import worker reads from the file, or the reason it does not open."""
    env = dict(os.environ)
    if not system:
        env["STAMPWELL_SYSTEM_ASSIMP"] = "0"
    with open(path, "rb") as f:
        data = f.read()
    code, out, err = run(["dotnet", "exec", app, "--import", os.path.basename(path), os.path.dirname(path)], stdin=data, env=env)
    if code != 0:
        said = [l[len("import error: "):] for l in err.splitlines() if l.startswith("import error: ")]
        return None, said[-1] if said else "exit code %d" % code
    return Answer(out).triangles(), None

# ------------------------------------------------------------------ the table


def export_formats():
    _, out, _ = run(["assimp", "listexport"])
    formats = []
    for fid in out.decode().split():
        if fid.startswith("gltf") or fid.startswith("glb") or fid == "pbrt":
            continue  # glTF has Stampwell's own reader; pbrt is a renderer's scene, no model format to read
        _, info, _ = run(["assimp", "exportinfo", fid])
        lines = info.decode().splitlines()
        if len(lines) >= 2:
            formats.append((fid, lines[1].strip()))
    return formats


def build_set(folder, verbose):
    sources = write_sources(folder)
    rows = {}
    for name in sources:
        kind = name.rsplit(".", 1)[1] if "." in name else "no extension"
        rows.setdefault("(hand-made) " + kind, []).append(os.path.join(folder, name))
    for fid, ext in export_formats():
        for src in ("sphere.obj", "torus.obj", "quads.lwo", "crlf.ply"):
            out = os.path.join(folder, "%s-%s.%s" % (src.split(".")[0] + "_" + src.split(".")[1], fid, ext))
            code, _, err = run(["assimp", "export", src, os.path.basename(out), "-f" + fid], cwd=folder)
            if code == 0 and os.path.exists(out):
                rows.setdefault(fid, []).append(out)
            elif verbose:
                print("assimp could not export %s as %s: %s" % (src, fid, err.strip()[-200:]), file=sys.stderr)
    return rows


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--app", default=os.path.join(ROOT, "src/App/bin/Debug/net10.0/Stampwell.dll"))
    ap.add_argument("--keep", help="write the files into this folder and keep them")
    ap.add_argument("--verbose", action="store_true", help="name every file that a reader does not open, and why")
    args = ap.parse_args()
    if not os.path.exists(args.app):
        sys.exit("no built app at %s: build first, or pass --app" % args.app)
    folder = args.keep or tempfile.mkdtemp(prefix="assimp-formats-")
    os.makedirs(folder, exist_ok=True)
    rows = build_set(folder, args.verbose)
    print("| format | files | Stampwell (system's assimp 5) | Stampwell before (bundled 4.1) | assimp info | same triangles as assimp | triangles, Stampwell / assimp |")
    print("|---|---|---|---|---|---|---|")
    total = [0] * 7
    for fmt in sorted(rows):
        files = rows[fmt]
        now = before = info = same = ours = theirs = 0
        for path in files:
            tris, why = stampwell(args.app, path)
            old, _ = stampwell(args.app, path, system=False)
            ref = assimp_info(path)
            now += tris is not None
            before += old is not None
            info += ref is not None
            same += tris is not None and tris == ref
            ours += tris or 0
            theirs += ref or 0
            if args.verbose and (tris is None or tris != ref):
                print("%s: Stampwell %s, assimp %s" % (os.path.basename(path), tris if why is None else why, ref), file=sys.stderr)
        for i, v in enumerate((len(files), now, before, info, same, ours, theirs)):
            total[i] += v
        print("| %s | %d | %d | %d | %d | %d | %d / %d |" % (fmt, len(files), now, before, info, same, ours, theirs))
    print("| all | %d | %d | %d | %d | %d | %d / %d |" % tuple(total))


if __name__ == "__main__":
    main()
