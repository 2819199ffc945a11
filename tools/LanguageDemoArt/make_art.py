"""Writes the language demo's art into content/bundle-sources/ArtResources: the simplified-Chinese source art under
UI/LangDemo (banner, the button's two states, three animation frames, an icon, a card texture), its traditional-
Chinese variants under Language/Cnft/UI/LangDemo, the title font and its variant (ASCII subsets of two DejaVu fonts)
under Fonts and Language/Cnft/Fonts, and the localised panel template UI/LangDemo/LangPanel.prefab.
Needs Debian's python3-fonttools (hence /usr/bin/python3) and fonts-dejavu-core. Run from the repository root:
    /usr/bin/python3 -m tools.LanguageDemoArt.make_art
The output is committed; run again after changing this file, then scripts/build-bundles.sh."""
import json, os

from tools.content_png import Picture

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
ART = os.path.join(ROOT, "content", "bundle-sources", "ArtResources")
SOURCE = os.path.join(ART, "UI", "LangDemo")
VARIANT = os.path.join(ART, "Language", "Cnft", "UI", "LangDemo")
DEJAVU = "/usr/share/fonts/truetype/dejavu/"

# The colours a window test looks for: (source, Cnft variant).
COLOURS = {
    "banner": ((200, 40, 40), (40, 90, 210)),
    "btn_normal": ((40, 170, 70), (230, 140, 30)),
    "btn_pressed": ((20, 90, 40), (140, 80, 10)),
    "run": ((150, 60, 200), (20, 180, 180)),
    "icon": ((240, 210, 40), (60, 220, 250)),
    "card": ((220, 40, 180), (150, 230, 40)),
}


def rgba(c, a=255):
    return (c[0], c[1], c[2], a)


def lighter(c):
    return tuple(min(255, v + 70) for v in c)


def banner(c):
    p = Picture(320, 80, rgba(c))
    p.rect(0, 0, 320, 6, rgba(lighter(c)))
    p.rect(0, 74, 320, 6, rgba(lighter(c)))
    return p


def button(c):
    p = Picture(200, 72, rgba(c))
    p.rect(0, 0, 200, 4, rgba(lighter(c)))
    return p


def frame(c, index):
    p = Picture(64, 64)
    p.disc(12 + 20 * index, 32, 11, rgba(c))
    return p


def icon(c):
    p = Picture(64, 64)
    p.rect(8, 8, 48, 48, rgba(c))
    p.rect(24, 24, 16, 16, rgba(lighter(c)))
    return p


def card(c):
    p = Picture(128, 128, rgba(c))
    for j in range(0, 128, 32):
        for i in range(0, 128, 32):
            if (i + j) // 32 % 2:
                p.rect(i, j, 32, 32, rgba(lighter(c)))
    return p


def pictures():
    for variant, folder in ((0, SOURCE), (1, VARIANT)):
        banner(COLOURS["banner"][variant]).png(os.path.join(folder, "banner.png"))
        button(COLOURS["btn_normal"][variant]).png(os.path.join(folder, "btn_normal.png"))
        button(COLOURS["btn_pressed"][variant]).png(os.path.join(folder, "btn_pressed.png"))
        for i in range(3):
            # The middle frame has no variant: a frame without one keeps its source picture.
            if variant == 0 or i != 1:
                frame(COLOURS["run"][variant], i).png(os.path.join(folder, f"run{i}.png"))
        icon(COLOURS["icon"][variant]).png(os.path.join(folder, "icon.png"))
        card(COLOURS["card"][variant]).png(os.path.join(folder, "card.png"))


def fonts():
    from fontTools import subset
    text = "".join(chr(c) for c in range(32, 127))
    for source, target in (("DejaVuSerif.ttf", os.path.join(ART, "Fonts", "LangDemoTitle.ttf")),
                           ("DejaVuSansMono-Bold.ttf", os.path.join(ART, "Language", "Cnft", "Fonts", "LangDemoTitle.ttf"))):
        options = subset.Options()
        options.hinting = False
        options.layout_features = []
        font = subset.load_font(DEJAVU + source, options)
        subsetter = subset.Subsetter(options)
        subsetter.populate(text=text)
        subsetter.subset(font)
        os.makedirs(os.path.dirname(target), exist_ok=True)
        subset.save_font(font, target, options)


# ---------------------------------------------------------------- the panel template

def rect(anchor_min, anchor_max, size, position):
    return {"type": "RectTransform", "fields": {"AnchorMin": anchor_min, "AnchorMax": anchor_max, "SizeDelta": size,
                                                   "AnchoredPosition": position}}


def centred(size, position):
    return rect([0.5, 0.5], [0.5, 0.5], size, position)


FILL = rect([0, 0], [1, 1], [0, 0], [0, 0])
ART_PATH = "ArtResources/UI/LangDemo/"


def asset(name):
    return {"asset": ART_PATH + name + ".png"}


def editor(name):
    return "Assets/" + ART_PATH + name + ".png"


def label(id_, name, transform, text, size, colour, extra=None, font=None):
    fields = {"Content": text, "FontSize": size, "Alignment": "MiddleCenter", "Color": colour, "RaycastTarget": False}
    if font:
        fields["Font"] = {"asset": font}
    components = [{"id": id_, "type": "Engine.UI.Text", "fields": fields}, {"type": "Host.UI.Language.Assets.TextLanguage"}]
    if extra:
        components += extra
    return {"name": name, "transform": transform, "components": components}


def template():
    white = [1, 1, 1, 1]
    children = [
        {"name": "Background", "transform": rect([0, 0.3], [1, 1], [0, 0], [0, 0]),
         "components": [{"type": "Engine.UI.Image", "fields": {"Color": [0.12, 0.13, 0.2, 1]}}]},
        {"name": "Banner", "transform": centred([560, 140], [0, 480]),
         "components": [{"type": "Engine.UI.Image", "fields": {"Sprite": asset("banner")}},
                        {"type": "Host.UI.Language.Assets.ImageLanguage", "fields": {"spriteAssetPath": editor("banner")}}],
         "children": [label(1, "Text", FILL, "语言演示", 56, white)]},
        label(2, "Greeting", centred([640, 120], [0, 320]), "欢迎来到这里！\n点击下方按钮切换语言", 34, [0.95, 0.85, 0.5, 1]),
        {"name": "Title", "transform": centred([640, 70], [0, 200]),
         "components": [{"type": "Engine.UI.Text", "fields": {"Content": "LEVEL 10  SCORE 2048", "FontSize": 44, "Alignment": "MiddleCenter",
                                                               "Color": white, "RaycastTarget": False,
                                                               "Font": {"asset": "ArtResources/Fonts/LangDemoTitle.ttf"}}},
                        {"type": "Host.UI.Language.Assets.FontLanguage", "fields": {"fontAssetPath": "Assets/ArtResources/Fonts/LangDemoTitle.ttf"}}]},
        {"id": 10, "name": "StateButton", "transform": centred([300, 100], [-150, 60]),
         "components": [
             {"id": 11, "type": "Engine.UI.Image", "fields": {"Sprite": asset("btn_normal")}},
             {"id": 12, "type": "Host.UI.Controller.UIController", "fields": {"defaultIndex": 0, "gearContainers": [
                 {"note": "normal", "gearConfigs": [{"type": "ImageGear", "fields": {"imageSettings": [
                     {"image": {"ref": 11}, "sprite": asset("btn_normal"), "isClearOnExit": False}]}}]},
                 {"note": "pressed", "gearConfigs": [{"type": "ImageGear", "fields": {"imageSettings": [
                     {"image": {"ref": 11}, "sprite": asset("btn_pressed"), "isClearOnExit": False}]}}]}]}},
             {"type": "Host.UI.Language.Assets.UIControllerImageLanguage", "fields": {"uiController": {"ref": 12}, "spritePathCaches": [
                 {"spriteName": "btn_normal", "spriteAssetPath": editor("btn_normal")},
                 {"spriteName": "btn_pressed", "spriteAssetPath": editor("btn_pressed")}]}}],
         "children": [label(3, "Text", FILL, "切换状态", 32, white)]},
        {"name": "Animation", "transform": centred([128, 128], [150, 60]),
         "components": [
             {"id": 20, "type": "Engine.UI.Image", "fields": {"Sprite": asset("run0")}},
             {"id": 21, "type": "Host.UI.Language.Assets.UISpriteAnimation", "fields": {
                 "FPS": 3, "autoPlay": True, "loop": True, "spriteFrames": [asset("run0"), asset("run1"), asset("run2")]}},
             {"type": "Host.UI.Language.Assets.UISpriteAnimationLanguage", "fields": {"targetAnimation": {"ref": 21}, "framePathCaches": [
                 {"frameIndex": i, "spriteName": f"run{i}", "spriteAssetPath": editor(f"run{i}")} for i in range(3)]}}]},
        # Drawn in the world with a material of the scripts, which take it out of the panel.
        {"name": "Card", "components": [
            {"type": "Engine.Rendering.WorldMesh"},
            {"type": "Host.UI.Language.Assets.MaterialTextureLanguage", "fields": {"textureAssetPath": editor("card")}}]},
        # The image loader of the scripts fills the icon.
        {"name": "Icon", "transform": centred([128, 128], [0, -110]),
         "components": [{"type": "Engine.UI.Image", "fields": {"Color": white}}]},
    ]
    return {"objects": [{"name": "LangPanel", "transform": FILL, "children": children}]}


def write_template():
    path = os.path.join(SOURCE, "LangPanel.prefab")
    head = ("// The localised panel of the language demo, authored in simplified Chinese: its labels, banner, two-state button,\n"
            "// frame animation and title font swap to the current language's variants (written by tools/LanguageDemoArt).\n")
    with open(path, "w", encoding="utf-8") as f:
        f.write(head + json.dumps(template(), ensure_ascii=False, indent=1) + "\n")


if __name__ == "__main__":
    pictures()
    fonts()
    write_template()
