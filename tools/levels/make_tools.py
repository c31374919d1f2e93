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
    # a world-space canvas: its rect transform places it, so the height goes in anchoredPosition
    return {
        "name": "Label",
        "rotation": [42, 0, 0],
        "scale": [0.02, 0.02, 0.02],
        "components": [
            {"type": "RectTransform", "anchoredPosition": [0, 3.1], "sizeDelta": [66, 66]},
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
                {"type": "Label", "text": str(level), "fontSize": 54, "bold": True, "color": "#FFFFFF", "raycastTarget": False}]},
        ],
    }


def acne(k):
    c = ACNE[k - 1]
    parts = [
        mesh("Body", "Cylinder", c, (0, 0.8, 0), (1.5, 0.8, 1.5)),
        mesh("Cap", "Sphere", c, (0, 1.6, 0), (1.5, 0.9, 1.5)),
        # the extractor's loop points down the track
        mesh("Shaft", "Cylinder", METAL, (0, 0.8, 0.95), (0.3, 0.35, 0.3), (90, 0, 0)),
        mesh("Loop", "Sphere", METAL, (0, 0.8, 1.35), (0.7, 0.7, 0.2)),
    ]
    for i in range(min(k, 4)):
        parts.append(mesh(f"Ring{i + 1}", "Cylinder", "#FFFFFF", (0, 0.25 + 0.3 * i, 0), (1.6, 0.05, 1.6)))
    return parts


def fur(k):
    c = FUR[k - 1]
    parts = [
        mesh("Body", "Box", c, (0, 0.75, -0.1), (1.5, 1.5, 1.6)),
        mesh("Grip", "Box", DARK, (0, 0.75, -0.1), (1.56, 0.3, 1.66)),
        # the trimmer's blade runs across the front
        mesh("Head", "Box", METAL, (0, 0.5, 0.85), (1.8, 0.9, 0.35)),
        mesh("Teeth", "Box", "#8E98A6", (0, 0.15, 1.05), (1.8, 0.25, 0.15)),
    ]
    for i in range(min(k, 4)):
        parts.append(mesh(f"Stripe{i + 1}", "Box", "#FFFFFF", (-0.5 + 0.33 * i, 1.52, -0.1), (0.14, 0.05, 1.3)))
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
