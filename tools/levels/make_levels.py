#!/usr/bin/env python3
"""Writes content/templates/levels/*.json from the table below, and prints what each column asks of the tools.

usage: python3 tools/levels/make_levels.py [CONTENT_DIR]

Every template shares one frame: a 3x3 board (cells 1.4 apart, centred on x = 0, rows at z -2.4, -3.8, -5.2),
the track from z = -1 to the end reward, and targets in the board's three columns (x -1.4, 0, 1.4). Acne boards
use cell ids 0-8, fur boards 20-28; each starts with two lowest-level tools linked to the front-row side cells.
"""
import json
import math
import os
import re
import sys

COLUMNS = (-1.4, 0.0, 1.4)
ROWS = (-2.4, -3.8, -5.2)
KINDS = {"B": "Blackhead", "W": "Whitehead", "P": "Pustule", "F": "FurTuft"}

# Each level asks for a tool level R: in every column a lone tool of level R gets through and one of level R - 1
# does not. With A the attack of a level-R tool (its health is 10 A), a column of m targets of health 2 A and
# attack 3 A / m costs that tool 6 A of its health, and a level R - 1 tool (health 5 A, half the attack, twice
# the blows) 12 A. Kinds cycle through the column patterns; coins grow with the level.
ACNE_PATTERNS = ("WBP", "BPW", "PWB")


def columns_for(mode, need, counts, coins):
    k = need - 10 if mode == "Fur" else need
    attack = 2 ** (k - 1)
    cols = []
    for ci, m in enumerate(counts):
        pattern = "F" * m if mode == "Fur" else (ACNE_PATTERNS[ci] * 2)[:m]
        hit = 3 * attack / m
        cols.append([(kind, 2 * attack, int(hit) if float(hit).is_integer() else round(hit, 2), coins) for kind in pattern])
    return cols


# name, LevelID, mode, end z, skin colour, columns (front first) or (R, targets per column, coins each), chests
# (column index, z).
LEVELS = [
    ("Level_A1", 1, "Acne", 24, "#F5CDB0",
     [[("W", 6, 2, 45)], [("B", 6, 2, 45)], [("P", 6, 2, 45)]], []),
    ("Level_A2", 2, "Acne", 28, "#F2C6A6", (2, (2, 2, 2), 16), [(2, 13)]),
    ("Level_F1", 3, "Fur", 28, "#E9C2A2", (12, (1, 1, 1), 20), []),
    ("Level_A3", 4, "Acne", 30, "#F5CDB0", (3, (2, 3, 2), 18), [(0, 15)]),
    ("Level_A4", 5, "Acne", 32, "#F0C3A0", (3, (3, 2, 3), 20), [(1, 18)]),
    ("Level_F2", 6, "Fur", 32, "#E9C2A2", (13, (2, 1, 2), 22), [(1, 20)]),
    ("Level_A5", 7, "Acne", 34, "#F5CDB0", (4, (3, 3, 3), 24), [(0, 20), (2, 12)]),
    ("Level_F3", 8, "Fur", 36, "#E3BB98", (14, (3, 2, 3), 26), [(2, 16)]),
    ("Level_A6", 9, "Acne", 38, "#F2C6A6", (5, (3, 3, 3), 28), [(1, 14)]),
    ("Level_A7", 10, "Acne", 40, "#F5CDB0", (6, (3, 4, 3), 30), [(0, 22), (2, 16)]),
    ("Level_F4", 11, "Fur", 42, "#E3BB98", (15, (4, 3, 4), 32), [(1, 24)]),
    ("Level_A8", 12, "Acne", 44, "#F0C3A0", (7, (3, 3, 3), 40), [(0, 28), (2, 18)]),
]
LEVELS = [(n, i, mode, end, skin, columns_for(mode, *cols) if isinstance(cols, tuple) else cols, chests)
          for n, i, mode, end, skin, cols, chests in LEVELS]


def vec(*xs):
    return [round(float(x), 3) if not float(x).is_integer() else int(x) for x in xs]


def cell(mode, index):
    base = 20 if mode == "Fur" else 0
    cid = base + index
    tool = "Tool11" if mode == "Fur" else "Tool1"
    x, z = COLUMNS[index % 3], ROWS[index // 3]
    o = {"instance": "Cell", "name": f"Cell{cid}", "position": vec(x, -0.5, z),
         "overrides": {"ToolGrid": {"Id": cid}}}
    # the two starting tools stand on the front row's side cells
    if index in (0, 2):
        o["overrides"]["ToolGrid"]["gameTool"] = f"Board/Cell{cid}/{tool}"
        o["children"] = [{"instance": tool, "position": vec(0, 0.5, 0),
                          "overrides": {"GameTool": {"CurGrid": f"Board/Cell{cid}"}}}]
    return o


def track(end_z, skin, chests):
    length = end_z + 2
    ground = {"name": "Ground", "position": vec(0, -0.1, end_z / 2 - 0.5), "scale": vec(4.4, 0.2, length),
              "components": [{"type": "MeshRenderer", "Mesh": "Box", "material": {"Name": "Skin", "Color": skin}}]}
    rims = [{"name": f"Rim{side}", "position": vec(2.35 * (1 if side == "R" else -1), 0.05, end_z / 2 - 0.5),
             "scale": vec(0.3, 0.3, length),
             "components": [{"type": "MeshRenderer", "Mesh": "Box", "material": {"Name": "Rim", "Color": "#C98F74"}}]}
            for side in ("L", "R")]
    items = [ground] + rims
    for i, (col, z) in enumerate(chests):
        items.append({
            "instance": "Chest", "name": f"Chest{i + 1}", "position": vec(COLUMNS[col], 0.4, z)})
    items.append({
        "instance": "EndReward", "position": vec(0, 0.6, end_z)})
    return {"name": "Track", "children": items}


def targets(columns, end_z):
    out, counts = [], {}
    for ci, column in enumerate(columns):
        n = len(column)
        first, last = 6.0, end_z - 6.0
        step = (last - first) / (n - 1) if n > 1 else 0
        for ti, (kind, hp, atk, coins) in enumerate(column):
            # stagger the columns a little so the hits do not all land in the same frame
            z = first + step * ti + ci * 0.8 if n > 1 else first + ci * 1.5
            name = KINDS[kind]
            counts[name] = counts.get(name, -1) + 1
            out.append({"instance": name, "name": f"{name}{counts[name]}", "position": vec(COLUMNS[ci], 0.1, round(z, 1)),
                        "overrides": {"GameEnemy": {"Hp": hp, "Attack": atk, "Level": coins}}})
    return {"name": "Targets", "children": out}


def level(spec):
    name, lid, mode, end_z, skin, columns, chests = spec
    children = [
        {"name": "Board", "components": [{"type": "GridManager"}],
         "children": [{"instance": "BoardBase", "position": vec(0, -0.5, -3.8)}] + [cell(mode, i) for i in range(9)]},
        track(end_z, skin, chests),
        targets(columns, end_z),
    ]
    if mode == "Fur":
        children.append({"name": "FurCoat", "components": [{"type": "FurManager", "Control": "FurCoat/Strip"}],
                         "children": [{"name": "Strip", "position": vec(0, 0.02, end_z / 2 + 1), "scale": vec(4.2, 0.04, end_z - 2),
                                       "components": [{"type": "MeshRenderer", "Mesh": "Box",
                                                       "material": {"Name": "FurBed", "Color": "#C9A27C"}}]}]})
    return {"name": name,
            "components": [{"type": "level", "LevelID": lid, "gameMode": mode},
                           {"type": "LevelMessage", "threeStarNeedTime": 20, "secondStarNeedTime": 40}],
            "children": children}


def dump(obj):
    text = json.dumps(obj, indent=2, ensure_ascii=False)
    # short lists of numbers stay on one line, as the other templates write them
    return re.sub(r"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]",
                  lambda m: "[" + ", ".join(p.strip() for p in m.group(1).split(",")) + "]", text) + "\n"


# ---- what the columns ask of the tools (a rough check; the headless playthrough tests are the proof) ----

def tool(level):
    k = level - 10 if level > 10 else level
    return 10 * 2 ** (k - 1), 2 ** (k - 1)


def passes(level, column):
    hp, atk = tool(level)
    for kind, t_hp, t_atk, _ in column:
        first = True
        while t_hp > 0:
            d = atk
            if kind == "B" and not first and t_hp < d:
                d -= t_hp
            first = False
            hp -= t_atk
            t_hp -= d
            if hp <= 0:
                return False
    return True


def report():
    for name, lid, mode, end_z, _, columns, chests in LEVELS:
        base = 11 if mode == "Fur" else 1
        need = []
        for column in columns:
            lv = next((l for l in range(base, base + 7) if passes(l, column)), None)
            need.append(lv)
        coins = [sum(t[3] for t in c) for c in columns]
        print(f"{name:9} id {lid:2} {mode:4} end {end_z:2}  single tool needed per column {need}  coins per column {coins}  chests {len(chests)}")


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    folder = os.path.join(content, "templates", "levels")
    os.makedirs(folder, exist_ok=True)
    for spec in LEVELS:
        with open(os.path.join(folder, spec[0] + ".json"), "w", encoding="utf-8") as f:
            f.write(dump(level(spec)))
    report()


if __name__ == "__main__":
    main()
