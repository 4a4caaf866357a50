#!/usr/bin/env python3
"""Lays two clients' --ability-log lines side by side: each cast (ability and caster, in order) that both logs
hold, with how far apart and how much later in room time the second client started it. Usage:
    scripts/ability-logs.py A.log B.log"""
import re
import sys
from collections import defaultdict

LINE = re.compile(r"Ability (\w+) of (\S+) at \((-?[\d.]+), (-?[\d.]+)\) at room time ([\d.]+)")


def casts(path):
    by_cast = defaultdict(list)
    with open(path, encoding="utf-8", errors="replace") as log:
        for line in log:
            m = LINE.search(line)
            if m:
                ability, owner, x, z, t = m.groups()
                by_cast[(ability, owner)].append((float(x), float(z), float(t)))
    return by_cast


def main(a_path, b_path):
    a, b = casts(a_path), casts(b_path)
    worst_place = worst_delay = 0.0
    pairs = 0
    for key in sorted(set(a) & set(b)):
        for (ax, az, at), (bx, bz, bt) in zip(a[key], b[key]):
            place = ((ax - bx) ** 2 + (az - bz) ** 2) ** 0.5
            delay = bt - at
            pairs += 1
            worst_place, worst_delay = max(worst_place, place), max(worst_delay, abs(delay))
            print(f"{key[0]:20} {key[1]:22} {at:9.3f}  {place:5.2f} u  {delay:+.3f} s")
    only = sorted(set(a) ^ set(b))
    print(f"{pairs} casts in both logs; farthest apart {worst_place:.2f} u, largest time difference {worst_delay:.3f} s")
    if only:
        print("in one log only: " + ", ".join(f"{k[0]} of {k[1]}" for k in only))


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    main(sys.argv[1], sys.argv[2])
