"""Scene files for the Python content tools: objects with their transforms, components and references, in the
engine's scene format (docs/scene-format.md), written under content/scenes/."""
import json, os

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")


class Scene:
    """Objects of a scene file; ids for references are given on request."""
    def __init__(self):
        self.roots = []
        self.next_id = 1

    def id(self):
        self.next_id += 1
        return self.next_id

    def obj(self, name, parent=None, rect=None, pos=None, scale=None, tag=None, active=True):
        o = {"name": name, "components": [], "children": []}
        if tag:
            o["tag"] = tag
        if not active:
            o["active"] = False
        fields = {}
        if pos is not None:
            fields["LocalPosition"] = list(pos) + ([0] if len(pos) == 2 else [])
        if scale is not None:
            fields["LocalScale"] = list(scale)
        if rect is not None:
            fields.update(rect)
            o["transform"] = {"type": "RectTransform", "fields": fields}
        elif fields:
            o["transform"] = {"fields": fields}
        (parent["children"] if parent else self.roots).append(o)
        return o

    def ref(self, o):
        if "id" not in o:
            o["id"] = self.id()
        return {"ref": o["id"]}

    def comp(self, o, type_name, **fields):
        c = {"type": type_name}
        if fields:
            c["fields"] = fields
        o["components"].append(c)
        return c

    def cref(self, c):
        if "id" not in c:
            c["id"] = self.id()
        return {"ref": c["id"]}

    def save(self, name):
        def clean(o):
            if not o["components"]:
                del o["components"]
            if not o["children"]:
                del o["children"]
            for ch in o.get("children", []):
                clean(ch)
        for r in self.roots:
            clean(r)
        with open(os.path.join(CONTENT, "scenes", name + ".scene.json"), "w") as f:
            json.dump({"objects": self.roots}, f, indent=1, ensure_ascii=False)


def asset(path):
    return {"asset": path}


def stretch(left=0, bottom=0, right=0, top=0):
    return {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
            "AnchoredPosition": [(left - right) / 2, (bottom - top) / 2], "SizeDelta": [-(left + right), -(bottom + top)]}


def place(anchor, position, size, pivot=(0.5, 0.5)):
    return {"AnchorMin": list(anchor), "AnchorMax": list(anchor), "Pivot": list(pivot), "AnchoredPosition": list(position), "SizeDelta": list(size)}


def call(component, method):
    return {"target": component, "method": method}
