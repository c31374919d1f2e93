#!/usr/bin/env python3
"""Writes content/templates/tools/Tool1..7 (acne extractors) and Tool11..17 (fur trimmers).

usage: python3 tools/levels/make_tools.py [CONTENT_DIR]

Level n of a family has health 10 * 2^(k-1) and attack 2^(k-1), k = n for acne and n - 10 for fur. The shape the
tools touch with is the same for every level (a 2-unit box at rest scale 0.4); only the look grows with the level:
its colour, more rings, and the level number on a badge above it that faces the board camera.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_levels import dump, vec  # noqa: E402

ACNE = ["#4FC3F7", "#7FD35B", "#3F7BF0", "#B06CF0", "#F08A3F", "#F04F6A", "#F5C518"]
FUR = ["#9AD0E8", "#5BD3C0", "#4F7BF0", "#8E5BD3", "#D35BA8", "#C83A3A", "#E8B020"]
METAL = "#D8DEE6"
DARK = "#26304A"


def mesh(name, kind, colour, position, size, rotation=None):
    o = {"name": name, "position": vec(*position)}
    if rotation:
        o["rotation"] = vec(*rotation)
    o["components"] = [{"type": "MeshRenderer", "Mesh": kind, "Size": vec(*size),
                        "material": {"Name": name, "Color": colour}}]
    return o


def badge(level, colour):
    # a world-space canvas over the tool, tilted to the cameras: its rect transform places it, so the height goes in anchoredPosition
    return {
        "name": "Label",
        "rotation": [44, 0, 0],
        "scale": [0.02, 0.02, 0.02],
        "components": [
            {"type": "RectTransform", "anchoredPosition": [0, 3.35], "sizeDelta": [72, 72]},
            {"type": "Canvas", "renderMode": "WorldSpace"},
        ],
        "children": [
            {"name": "Badge", "components": [
                {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                {"type": "Image", "sprite": "white", "color": DARK, "raycastTarget": False}]},
            {"name": "Rim", "components": [
                {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 8]},
                {"type": "Image", "sprite": "white", "color": colour, "raycastTarget": False}]},
            {"name": "Text", "components": [
                {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [0, 2], "sizeDelta": [0, 0]},
                {"type": "Label", "text": str(level), "fontSize": 60, "bold": True, "color": "#FFFFFF", "raycastTarget": False}]},
        ],
    }


def acne(k):
    c = ACNE[k - 1]
    parts = [
        mesh("Body", "Cylinder", c, (0, 0.7, 0), (1.9, 0.7, 1.9)),
        mesh("Cap", "Sphere", c, (0, 1.4, 0), (1.9, 0.8, 1.9)),
        # the extractor: a metal stem with a loop on top
        mesh("Stem", "Cylinder", METAL, (0, 2.0, 0), (0.3, 0.4, 0.3)),
        mesh("Loop", "Sphere", METAL, (0, 2.45, 0), (0.9, 0.22, 0.9)),
        mesh("LoopHole", "Sphere", DARK, (0, 2.5, 0), (0.5, 0.15, 0.5)),
    ]
    for i in range(min(k, 4)):
        parts.append(mesh(f"Ring{i + 1}", "Cylinder", "#FFFFFF", (0, 1.5 - 0.28 * i, 0), (1.96, 0.04, 1.96)))
    return parts


def fur(k):
    c = FUR[k - 1]
    parts = [
        mesh("Body", "Box", c, (0, 0.8, -0.1), (1.8, 1.6, 1.8)),
        mesh("Grip", "Box", DARK, (0, 1.72, -0.1), (1.5, 0.25, 1.5)),
        # the trimmer's blade runs across the front
        mesh("Head", "Box", METAL, (0, 0.55, 0.9), (1.9, 1.0, 0.3)),
        mesh("Teeth", "Box", "#8E98A6", (0, 0.12, 1.05), (1.9, 0.22, 0.2)),
    ]
    for i in range(min(k, 4)):
        parts.append(mesh(f"Stripe{i + 1}", "Box", "#FFFFFF", (-0.6 + 0.4 * i, 1.86, -0.1), (0.16, 0.04, 1.4)))
    return parts


def tool(level):
    is_fur = level > 10
    k = level - 10 if is_fur else level
    colour = (FUR if is_fur else ACNE)[k - 1]
    return {
        "name": f"Tool{level}",
        "tag": "Player",
        "layer": 6,
        "scale": [0.4, 0.4, 0.4],
        "components": [
            {"type": "GameTool", "Hp": 10 * 2 ** (k - 1), "Attack": 2 ** (k - 1), "Level": level, "localpos": [0, 0.5, 0]},
            {"type": "Rigidbody", "IsKinematic": True},
            {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1, 0], "Size": [2, 2, 2]},
        ],
        "children": (fur(k) if is_fur else acne(k)) + [badge(level, colour)],
    }


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    folder = os.path.join(content, "templates", "tools")
    for level in list(range(1, 8)) + list(range(11, 18)):
        with open(os.path.join(folder, f"Tool{level}.json"), "w", encoding="utf-8") as f:
            f.write(dump(tool(level)))


if __name__ == "__main__":
    main()
