"""Moves a generated map by an offset: every root object's position (and the job root's) shifts, so the job loads,
which the pallet rules keep without a parent, stand at the job table's home positions in world space."""
import re, sys
def shift(text, off, insert_for=("Jobs", "Ground", "Roads")):
    lines = text.split("\n")
    out, in_root, shifted, root_name = [], False, False, None
    for i, line in enumerate(lines):
        if line.startswith("  - "):
            in_root, shifted = True, False
            m = re.match(r"  - name: (\S+)", line)
            root_name = m.group(1) if m else None
            out.append(line)
            if root_name in insert_for:
                out.append(f"    position: [{off[0]}, {off[1]}, {off[2]}]")
                shifted = True
            continue
        m = re.match(r"^    position: \[([-\d.e]+), ([-\d.e]+), ([-\d.e]+)\](.*)$", line)
        if in_root and not shifted and m:
            x, y, z = (float(m.group(k)) + off[k - 1] for k in (1, 2, 3))
            out.append(f"    position: [{x:g}, {y:g}, {z:g}]{m.group(4)}")
            shifted = True
            continue
        out.append(line)
    return "\n".join(out)
if __name__ == "__main__":
    src, dst = sys.argv[1], sys.argv[2]
    off = [float(v) for v in sys.argv[3].split(",")]
    open(dst, "w").write(shift(open(src).read(), off))
