"""Writes the platformer's content: its three scenes (content/scenes/MG1_*.scene.json), animator controllers,
sprite sheets and short sounds (content/minigames/platformer/). Run from the repository root:
    python3 -m tools.PlatformerContent.make_content
The output is committed; run again after changing this file."""
import json, math, os, struct, wave

from tools.content_png import Picture
from tools.content_scene import CONTENT, Scene, asset, call, place, stretch

ART = "minigames/platformer"
ART_DIR = os.path.join(CONTENT, ART)

# ---------------------------------------------------------------- pictures

def sheet(name, cell_w, cell_h, frames, ppu, pivot=(0.5, 0.5)):
    """frames: list of (sprite name, draw(picture, x0, y0)). One row of cells; writes name.png and name.sheet.json."""
    pic = Picture(cell_w * len(frames), cell_h)
    sprites = []
    for i, (sprite, draw) in enumerate(frames):
        draw(pic, i * cell_w, 0)
        sprites.append({"name": sprite, "rect": [i * cell_w, 0, cell_w, cell_h], "pivot": list(pivot)})
    pic.png(os.path.join(ART_DIR, name + ".png"))
    with open(os.path.join(ART_DIR, name + ".sheet.json"), "w") as f:
        json.dump({"pixelsPerUnit": ppu, "sprites": sprites}, f, indent=1)


SKIN, NINJA, BELT, STEEL = (240, 200, 160, 255), (40, 50, 90, 255), (200, 40, 40, 255), (210, 220, 230, 255)
ZOMBIE, RAGS, ZOMBIE2, DRESS = (120, 170, 90, 255), (110, 80, 60, 255), (150, 190, 120, 255), (150, 60, 120, 255)
PUMPKIN, STEM, CLOAK = (240, 130, 20, 255), (60, 120, 40, 255), (60, 30, 80, 255)


def figure(body, skin, legs_apart=0, arm=0, lean=0, head=None, extra=None):
    def draw(p, x, y):
        # 32 x 48 cell, feet at the bottom row (pictures count rows from the top).
        p.rect(x + 11 - legs_apart, y + 36, 4, 12, body)
        p.rect(x + 17 + legs_apart, y + 36, 4, 12, body)
        p.rect(x + 10 + lean, y + 18, 12, 19, body)
        p.rect(x + 10 + lean, y + 30, 12, 2, BELT)
        if head is None:
            p.disc(x + 16 + lean, y + 11, 7, skin)
            p.rect(x + 9 + lean, y + 8, 14, 3, body)
        else:
            head(p, x + lean, y)
        p.rect(x + 21 + lean, y + 20 + arm, 8, 3, skin)
        if extra:
            extra(p, x + lean, y)
    return draw


def sword(p, x, y):
    p.rect(x + 27, y + 14, 3, 14, STEEL)


def kunai_in_hand(p, x, y):
    p.rect(x + 27, y + 19, 6, 2, STEEL)


def pumpkin_head(p, x, y):
    p.disc(x + 16, y + 11, 9, PUMPKIN)
    p.rect(x + 15, y + 1, 3, 3, STEM)
    p.rect(x + 12, y + 9, 3, 3, (30, 20, 10, 255))
    p.rect(x + 18, y + 9, 3, 3, (30, 20, 10, 255))


def hurt_tint(c):
    return (min(255, c[0] + 60), c[1] // 2, c[2] // 2, 255)


def make_pictures():
    os.makedirs(ART_DIR, exist_ok=True)
    sheet("hero", 32, 48, [
        ("idle1", figure(NINJA, SKIN)),
        ("idle2", figure(NINJA, SKIN, arm=1)),
        ("run1", figure(NINJA, SKIN, legs_apart=3, lean=1)),
        ("run2", figure(NINJA, SKIN, legs_apart=-1, lean=1, arm=2)),
        ("jump", figure(NINJA, SKIN, legs_apart=2, arm=-4)),
        ("attack1", figure(NINJA, SKIN, arm=-6, extra=sword)),
        ("attack2", figure(NINJA, SKIN, arm=2, lean=2, extra=sword)),
        ("throw", figure(NINJA, SKIN, arm=-2, extra=kunai_in_hand)),
        ("hurt", figure(hurt_tint(NINJA), SKIN, arm=-3)),
        ("dead", figure((70, 70, 80, 255), (150, 150, 150, 255), legs_apart=4)),
    ], ppu=32, pivot=(0.5, 0.5))
    sheet("zombies", 32, 48, [
        ("male_walk1", figure(RAGS, ZOMBIE, legs_apart=2)),
        ("male_walk2", figure(RAGS, ZOMBIE, legs_apart=-1, arm=1)),
        ("male_attack", figure(RAGS, ZOMBIE, arm=-4, lean=2)),
        ("male_hurt", figure(hurt_tint(RAGS), ZOMBIE)),
        ("male_dead", figure((80, 80, 80, 255), ZOMBIE, legs_apart=4)),
        ("female_walk1", figure(DRESS, ZOMBIE2, legs_apart=2)),
        ("female_walk2", figure(DRESS, ZOMBIE2, legs_apart=-1, arm=1)),
        ("female_hurt", figure(hurt_tint(DRESS), ZOMBIE2)),
        ("female_dead", figure((80, 80, 80, 255), ZOMBIE2, legs_apart=4)),
    ], ppu=32)
    sheet("boss", 40, 72, [
        ("idle", lambda p, x, y: big_boss(p, x, y, 0)),
        ("jump", lambda p, x, y: big_boss(p, x, y, -6)),
        ("slide", lambda p, x, y: big_boss(p, x, y, 0, slide=True)),
        ("hurt", lambda p, x, y: big_boss(p, x, y, 2, hurt=True)),
        ("dead", lambda p, x, y: big_boss(p, x, y, 4, hurt=True)),
    ], ppu=32)

    def tile(top, side):
        def draw(p, x, y):
            p.rect(x, y, 32, 32, side)
            p.rect(x, y, 32, 6, top)
            for k in range(4):
                p.rect(x + 4 + 8 * k, y + 14 + (k % 2) * 8, 3, 3, (side[0] - 25, side[1] - 25, side[2] - 25, 255))
        return draw
    sheet("tiles", 32, 32, [
        ("ground", tile((90, 170, 60, 255), (130, 90, 50, 255))),
        ("platform", tile((150, 150, 170, 255), (100, 100, 120, 255))),
        ("sky", lambda p, x, y: (p.rect(x, y, 32, 32, (120, 180, 230, 255)), p.rect(x, y + 24, 32, 8, (150, 200, 240, 255)))),
        ("pit", lambda p, x, y: p.rect(x, y, 32, 32, (30, 20, 40, 255))),
    ], ppu=32)
    sheet("items", 24, 24, [
        ("life", lambda p, x, y: (p.disc(x + 8, y + 9, 5, BELT), p.disc(x + 15, y + 9, 5, BELT), p.rect(x + 5, y + 10, 14, 5, BELT), p.rect(x + 8, y + 15, 8, 4, BELT))),
        ("kunai", lambda p, x, y: (p.rect(x + 2, y + 11, 14, 3, STEEL), p.rect(x + 16, y + 10, 5, 5, (90, 60, 40, 255)))),
        ("stone", lambda p, x, y: p.disc(x + 12, y + 12, 8, (120, 200, 230, 255))),
        ("wine", lambda p, x, y: (p.rect(x + 9, y + 2, 6, 6, (120, 40, 40, 255)), p.rect(x + 6, y + 8, 12, 14, (170, 30, 60, 255)), p.rect(x + 8, y + 12, 8, 4, (240, 220, 150, 255)))),
        ("thrown", lambda p, x, y: (p.rect(x + 2, y + 11, 16, 2, STEEL), p.rect(x + 18, y + 10, 4, 4, (90, 60, 40, 255)))),
    ], ppu=32)

    def button(fill, mark=None):
        def draw(p, x, y):
            p.rect(x + 2, y + 2, 60, 60, (20, 20, 30, 200))
            p.rect(x + 5, y + 5, 54, 54, fill)
            if mark:
                mark(p, x, y)
        return draw
    WHITE = (250, 250, 250, 255)
    sheet("ui", 64, 64, [
        ("button", button((70, 110, 170, 255))),
        ("left", button((70, 110, 170, 255), lambda p, x, y: [p.rect(x + 20 + k, y + 32 - k, 2, 2 * k + 1, WHITE) for k in range(14)])),
        ("right", button((70, 110, 170, 255), lambda p, x, y: [p.rect(x + 42 - k, y + 32 - k, 2, 2 * k + 1, WHITE) for k in range(14)])),
        ("jump", button((80, 160, 90, 255), lambda p, x, y: [p.rect(x + 32 - k, y + 18 + k, 2 * k + 1, 2, WHITE) for k in range(14)])),
        ("attack", button((190, 70, 60, 255), lambda p, x, y: p.rect(x + 30, y + 14, 5, 36, WHITE))),
        ("throw", button((170, 120, 50, 255), lambda p, x, y: (p.rect(x + 16, y + 30, 28, 4, WHITE), p.rect(x + 44, y + 28, 6, 8, WHITE)))),
        ("pause", button((90, 90, 110, 255), lambda p, x, y: (p.rect(x + 22, y + 18, 7, 28, WHITE), p.rect(x + 36, y + 18, 7, 28, WHITE)))),
        # The level's digit stands on the left half of its button (see level_select): a padlock or a star on the right.
        ("level_locked", button((90, 90, 100, 255), lambda p, x, y: (p.rect(x + 36, y + 30, 18, 15, (200, 200, 200, 255)), p.rect(x + 39, y + 21, 12, 11, (200, 200, 200, 255)), p.rect(x + 42, y + 24, 6, 8, (90, 90, 100, 255))))),
        ("level_open", button((240, 180, 60, 255), lambda p, x, y: [p.rect(x + 45 - (7 - abs(j)), y + 32 + j, 2 * (7 - abs(j)) + 1, 1, (255, 245, 200, 255)) for j in range(-7, 8)])),
    ], ppu=100)


def big_boss(p, x, y, arm, slide=False, hurt=False):
    cloak = hurt_tint(CLOAK) if hurt else CLOAK
    if slide:
        p.rect(x + 4, y + 44, 32, 28, cloak)
        pumpkin_head(p, x + 6, y + 30)
        return
    p.rect(x + 12, y + 56, 6, 16, cloak)
    p.rect(x + 22, y + 56, 6, 16, cloak)
    p.rect(x + 8, y + 24, 24, 34, cloak)
    p.rect(x + 30, y + 30 + arm, 9, 4, STEM)
    pumpkin_head(p, x + 4, y + 6)

# ---------------------------------------------------------------- sounds

def tone(name, freqs, seconds=0.15, noise=False):
    rate = 22050
    n = int(rate * seconds)
    seed = 1
    frames = bytearray()
    for i in range(n):
        t = i / rate
        f = freqs[0] + (freqs[-1] - freqs[0]) * i / n
        if noise:
            seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
            v = (seed / 0x7FFFFFFF) * 2 - 1
        else:
            v = math.sin(2 * math.pi * f * t)
        env = min(1, i / 200) * (1 - i / n)
        frames += struct.pack("<h", int(v * env * 9000))
    os.makedirs(os.path.join(ART_DIR, "sounds"), exist_ok=True)
    with wave.open(os.path.join(ART_DIR, "sounds", name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def make_sounds():
    tone("hurt", [400, 150], 0.2)
    tone("pickup", [600, 1200], 0.12)
    tone("throw", [900, 500], 0.1, noise=True)
    tone("sword", [1200, 300], 0.12, noise=True)
    tone("death", [300, 60], 0.5)
    tone("zombie_hurt", [200, 90], 0.2)
    tone("zombie_strike", [150, 250], 0.15, noise=True)
    tone("boss_hurt", [120, 60], 0.3)

# ---------------------------------------------------------------- controllers

def S(name):
    return f"{ART}/{name}"


def keys(sheet_name, names, length):
    step = length / len(names)
    return [{"time": round(i * step, 4), "sprite": S(f"{sheet_name}.png#{n}")} for i, n in enumerate(names)]


def when(parameter, test, value=None):
    c = {"parameter": parameter, "test": test}
    if value is not None:
        c["value"] = value
    return c


def controllers():
    hero = {
        "name": "Hero",
        "parameters": [{"name": "Run", "kind": "number"}] + [{"name": n, "kind": "flag"} for n in ("Jump", "Hurt", "Die")]
                      + [{"name": n, "kind": "trigger"} for n in ("Attact", "AttactThrow")],
        "clips": [
            {"name": "Idle", "length": 0.8, "sprites": keys("hero", ["idle1", "idle2"], 0.8)},
            {"name": "Run", "length": 0.4, "sprites": keys("hero", ["run1", "run2"], 0.4)},
            {"name": "Jump", "length": 0.5, "loops": False, "sprites": keys("hero", ["jump"], 0.5)},
            {"name": "Attact", "length": 0.4, "loops": False, "sprites": keys("hero", ["attack1", "attack2"], 0.4),
             "events": [{"time": 0.1, "function": "SetAttactColliderOn"}, {"time": 0.1, "function": "PlaySwordEffect"},
                        {"time": 0.3, "function": "SetAttactColliderOff"}, {"time": 0.4, "function": "SetIsAttactFalse"}]},
            {"name": "AttactThrow", "length": 0.4, "loops": False, "sprites": keys("hero", ["throw"], 0.4),
             "events": [{"time": 0.2, "function": "KunaiInstantiate"}, {"time": 0.2, "function": "PlayKunaiEffect"},
                        {"time": 0.4, "function": "SetIsAttactFalse"}]},
            {"name": "Hurt", "length": 0.5, "loops": False, "sprites": keys("hero", ["hurt"], 0.5),
             "events": [{"time": 0.01, "function": "ForIsHurtSetting"}]},
            {"name": "Die", "length": 0.5, "loops": False, "sprites": keys("hero", ["dead"], 0.5)},
        ],
        "layers": [{"name": "Base", "states": ["Idle", "Run", "Jump", "Attact", "AttactThrow", "Hurt", "Die"], "transitions": [
            {"from": "any", "to": "Die", "when": [when("Die", "set")]},
            {"from": "any", "to": "Hurt", "when": [when("Hurt", "set"), when("Die", "clear")]},
            {"from": "any", "to": "Attact", "when": [when("Attact", "set"), when("Hurt", "clear"), when("Die", "clear")]},
            {"from": "any", "to": "AttactThrow", "when": [when("AttactThrow", "set"), when("Hurt", "clear"), when("Die", "clear")]},
            {"from": "Hurt", "to": "Idle", "when": [when("Hurt", "clear")]},
            {"from": "Attact", "to": "Idle", "when": [], "exitTime": 1},
            {"from": "AttactThrow", "to": "Idle", "when": [], "exitTime": 1},
            {"from": "Idle", "to": "Jump", "when": [when("Jump", "set")]},
            {"from": "Run", "to": "Jump", "when": [when("Jump", "set")]},
            {"from": "Jump", "to": "Idle", "when": [when("Jump", "clear")]},
            {"from": "Idle", "to": "Run", "when": [when("Run", "greater", 0.1)]},
            {"from": "Run", "to": "Idle", "when": [when("Run", "less", 0.1)]},
        ]}],
    }
    title_hero = {
        "name": "TitleHero",
        "parameters": [{"name": "Run", "kind": "flag"}],
        "clips": [{"name": "Idle", "length": 0.8, "sprites": keys("hero", ["idle1", "idle2"], 0.8)},
                  {"name": "Run", "length": 0.4, "sprites": keys("hero", ["run1", "run2"], 0.4)}],
        "layers": [{"states": ["Idle", "Run"], "transitions": [{"from": "Idle", "to": "Run", "when": [when("Run", "set")]}]}],
    }

    def zombie(kind, walk, attack, hurt, dead):
        return {
            "name": kind + "Zombie",
            "parameters": [{"name": n, "kind": "trigger"} for n in ("Idle", "Attact", "Hurt", "Die")],
            "clips": [
                {"name": "Walk", "length": 0.6, "sprites": keys("zombies", walk, 0.6)},
                {"name": "Idle", "length": 1.0, "loops": False, "sprites": keys("zombies", walk[:1], 1.0)},
                {"name": "Attact", "length": 0.6, "loops": False, "sprites": keys("zombies", attack, 0.6),
                 "events": [{"time": 0.3, "function": "SetAttactColliderOn"}, {"time": 0.5, "function": "SetAttactColliderOff"}]},
                {"name": "AttactWait", "length": 0.6, "loops": False, "sprites": keys("zombies", walk[:1], 0.6)},
                {"name": "Hurt", "length": 0.4, "loops": False, "sprites": keys("zombies", hurt, 0.4),
                 "events": [{"time": 0.05, "function": "SetAttactColliderOff"}]},
                {"name": "Die", "length": 0.5, "loops": False, "sprites": keys("zombies", dead, 0.5),
                 "events": [{"time": 0.05, "function": "SetAttactColliderOff"}]},
            ],
            "layers": [{"states": ["Walk", "Idle", "Attact", "AttactWait", "Hurt", "Die"], "transitions": [
                {"from": "any", "to": "Die", "when": [when("Die", "set")]},
                {"from": "any", "to": "Hurt", "when": [when("Hurt", "set")]},
                {"from": "any", "to": "Attact", "when": [when("Attact", "set")]},
                {"from": "Walk", "to": "Idle", "when": [when("Idle", "set")]},
                {"from": "Idle", "to": "Walk", "when": [], "exitTime": 1},
                {"from": "Attact", "to": "AttactWait", "when": [], "exitTime": 1},
                {"from": "AttactWait", "to": "Walk", "when": [], "exitTime": 1},
                {"from": "Hurt", "to": "Walk", "when": [], "exitTime": 1},
            ]}],
        }
    boss_flags = ["JumpUp", "JumpDown", "Slide", "Hurt", "Die"]
    boss = {
        "name": "PumpkinMan",
        "parameters": [{"name": n, "kind": "flag"} for n in boss_flags],
        "clips": [{"name": n, "length": 0.5, "sprites": keys("boss", [s], 0.5)} for n, s in
                  (("Idle", "idle"), ("JumpUp", "jump"), ("JumpDown", "jump"), ("Slide", "slide"), ("Hurt", "hurt"), ("Die", "dead"))],
        "layers": [{"states": ["Idle"] + boss_flags, "transitions":
                    [{"from": "any", "to": "Die", "when": [when("Die", "set")]},
                     {"from": "any", "to": "Hurt", "when": [when("Hurt", "set"), when("Die", "clear")]}]
                    + [{"from": "any", "to": n, "when": [when(n, "set"), when("Hurt", "clear"), when("Die", "clear")]} for n in ("Slide", "JumpDown", "JumpUp")]
                    + [{"from": n, "to": "Idle", "when": [when(n, "clear")]} for n in boss_flags if n != "Die"]}],
    }
    fader = {
        "name": "Fader",
        "clips": [
            {"name": "FadeIn", "length": 1.5, "loops": False, "colors": [{"time": 0, "color": [0, 0, 0, 0]}, {"time": 1.2, "color": [0, 0, 0, 1]}]},
            {"name": "FadeOut", "length": 1.0, "loops": False, "colors": [{"time": 0, "color": [0, 0, 0, 1]}, {"time": 0.9, "color": [0, 0, 0, 0]}]},
        ],
        "layers": [{"states": ["FadeIn", "FadeOut"]}],
    }
    for name, c in (("hero", hero), ("title-hero", title_hero), ("male-zombie", zombie("Male", ["male_walk1", "male_walk2"], ["male_attack"], ["male_hurt"], ["male_dead"])),
                    ("female-zombie", zombie("Female", ["female_walk1", "female_walk2"], ["female_walk1"], ["female_hurt"], ["female_dead"])),
                    ("pumpkin-man", boss), ("fader", fader)):
        with open(os.path.join(ART_DIR, name + ".controller.json"), "w") as f:
            json.dump(c, f, indent=1)

# ---------------------------------------------------------------- scenes

def sprite(sheet_name, name):
    return asset(S(f"{sheet_name}.png#{name}"))


def sound(name):
    return asset(S(f"sounds/{name}.wav"))


def canvas(sc, name="Canvas", order=0):
    c = sc.obj(name, rect={})
    sc.comp(c, "Canvas", SortingOrder=order)
    sc.comp(c, "ScreenScaler", Scaling="FollowScreenSize", ReferenceResolution=[1280, 720], Fit="WidthOrHeightBlend")
    sc.comp(c, "GraphicHitTester")
    return c


def label(sc, parent, text, size, rect, color=(1, 1, 1, 1), name="Text"):
    t = sc.obj(name, parent, rect=rect)
    sc.comp(t, "Text", Content=text, FontSize=size, Color=list(color), Alignment="MiddleCenter", RaycastTarget=False)
    return t


def button(sc, parent, name, rect, image, calls, caption=None, size=30):
    b = sc.obj(name, parent, rect=rect)
    sc.comp(b, "Image", Sprite=image, Color=[1, 1, 1, 1])
    sc.comp(b, "Button")
    sc.comp(b, "ButtonCalls", **calls)
    if caption:
        label(sc, b, caption, size, stretch(), (1, 1, 1, 1))
    return b


def common(sc):
    """Input, camera and the fader every scene has (a fader of a later scene gives way to the first)."""
    ui = sc.obj("UiInput")
    sc.comp(ui, "UiInput")
    fader = sc.obj("FadeInOut")
    fader_component = sc.comp(fader, "FadeInOut")
    fc = sc.obj("FadeCanvas", fader, rect={})
    sc.comp(fc, "Canvas", SortingOrder=100)
    sc.comp(fc, "ScreenScaler", Scaling="FollowScreenSize", ReferenceResolution=[1280, 720], Fit="WidthOrHeightBlend")
    image = sc.obj("FadeInOutImage", fc, rect=stretch(), active=False)
    sc.comp(image, "Image", Color=[0, 0, 0, 0], RaycastTarget=True)
    anim = sc.comp(image, "Animator", Controller=asset(S("fader.controller.json")), RunsOnRealTime=True)
    fader_component["fields"] = {"FadeInOutImage": sc.ref(image), "myAnim": sc.cref(anim)}


def camera(sc, pos=(0, 0, -10), size=5):
    cam = sc.obj("Main Camera", pos=pos, tag="MainCamera")
    sc.comp(cam, "Camera", Orthographic=True, OrthographicSize=size)
    return cam


def world_sprite(sc, o, image, order=0, color=(1, 1, 1, 1)):
    return sc.comp(o, "WorldSprite", Sprite=image, SortingOrder=order, Color=list(color))


def main_menu():
    sc = Scene()
    common(sc)
    camera(sc)
    bg = sc.obj("Background", pos=(0, 0, 5), scale=(20, 12, 1))
    world_sprite(sc, bg, sprite("tiles", "sky"), order=-10)
    for i in range(-9, 10):
        g = sc.obj("Ground", pos=(i, -4.5, 1))
        world_sprite(sc, g, sprite("tiles", "ground"))
    hero = sc.obj("MainMenuPlayer", pos=(-3, -3.25, 0), scale=(2, 2, 1))
    world_sprite(sc, hero, sprite("hero", "idle1"), order=5)
    sc.comp(hero, "Animator", Controller=asset(S("title-hero.controller.json")))
    check = sc.obj("IsFirstTimePlayCheck")
    sc.comp(check, "IsFirstTimePlayCheck")

    cv = canvas(sc)
    panel_obj = sc.obj("PanelButtonScript", cv, rect=place((0.5, 0.5), (0, 0), (10, 10)))
    panel = sc.comp(panel_obj, "PanelButtonScript")
    safe = sc.obj("SafeAreaPanel", cv, rect=stretch())
    sc.comp(safe, "SafeAreaPanel")
    label(sc, safe, "Platformer", 96, place((0.5, 1), (0, -150), (900, 140)), (1, 0.95, 0.7, 1), name="Title")
    button(sc, safe, "PlayerButton", place((0.5, 0.5), (0, -20), (320, 110)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "MainMenuPlayButton")]}, "Play", 48)
    button(sc, safe, "DataDeleteButton", place((1, 0), (-170, 100), (280, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "DataDeleteButton")]}, "Delete data", 28)
    button(sc, safe, "AgeButton", place((0, 0), (170, 100), (280, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "setAgePanelOn")]}, "Age rating", 28)
    dialog = sc.obj("DataDeleteImage", safe, rect=place((0.5, 0.5), (0, 1500), (640, 320)))
    sc.comp(dialog, "Image", Color=[0.1, 0.1, 0.15, 0.95], RaycastTarget=True)
    label(sc, dialog, "Delete all progress?", 36, place((0.5, 1), (0, -80), (600, 80)))
    button(sc, dialog, "YesButton", place((0.5, 0), (-140, 80), (220, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "YesButton")]}, "Yes", 32)
    button(sc, dialog, "NoButton", place((0.5, 0), (140, 80), (220, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "NoButton")]}, "No", 32)
    age = sc.obj("AgePanel", safe, rect=place((0.5, 0.5), (0, 0), (700, 400)), active=False)
    sc.comp(age, "Image", Color=[0.1, 0.1, 0.15, 0.95], RaycastTarget=True)
    label(sc, age, "Suitable for ages 8 and up.", 34, place((0.5, 0.5), (0, 60), (660, 120)))
    button(sc, age, "CloseButton", place((0.5, 0), (0, 70), (240, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(panel), "setAgePanelOff")]}, "Close", 32)
    panel["fields"] = {"agePanel": sc.ref(age)}
    sc.save("MG1_MainMenu")


def level_select():
    sc = Scene()
    common(sc)
    camera(sc)
    bg = sc.obj("Background", pos=(0, 0, 5), scale=(20, 12, 1))
    world_sprite(sc, bg, sprite("tiles", "sky"), order=-10)
    cv = canvas(sc)
    script_obj = sc.obj("SelectSceneButtonScript")
    script = sc.comp(script_obj, "SelectSceneButtonScript", buttonSprite=sprite("ui", "level_open"))
    safe = sc.obj("SafeAreaPanel", cv, rect=stretch())
    sc.comp(safe, "SafeAreaPanel")
    label(sc, safe, "Select a level", 64, place((0.5, 1), (0, -80), (900, 100)), name="Title")
    board = sc.obj("SelectpanelBGImage", safe, rect=place((0.5, 0.5), (0, -30), (620, 440)))
    sc.comp(board, "Image", Color=[0.1, 0.12, 0.2, 0.8])
    for n in range(1, 10):
        col, row = (n - 1) % 3, (n - 1) // 3
        b = button(sc, board, f"Level{n}Button", place((0.5, 0.5), (-180 + 180 * col, 130 - 130 * row), (110, 110)),
                   sprite("ui", "level_locked"), {"onClick": [call(sc.cref(script), f"GoToLevel{n}")]})
        label(sc, b, str(n), 44, place((0.5, 0.5), (-20, 0), (50, 60)))
    button(sc, safe, "BackButton", place((0, 1), (120, -70), (200, 80)), sprite("ui", "button"),
           {"onClick": [call(sc.cref(script), "GoToMainMenu")]}, "Back", 32)
    sc.save("MG1_LevelSelect")


GROUND_TOP = -4.13


def level():
    sc = Scene()
    common(sc)
    cam = camera(sc, pos=(-6, 0, -10))
    bg = sc.obj("Background", cam, pos=(0, 0, 15), scale=(20, 12, 1))
    world_sprite(sc, bg, sprite("tiles", "sky"), order=-10)

    def solid(name, x, y, w, h, tag=None, picture=None, trigger=False):
        o = sc.obj(name, pos=(x, y, 0), tag=tag)
        sc.comp(o, "BoxShape2D", Size=[w, h], IsTrigger=trigger)
        if picture:
            world_sprite(sc, o, picture)
        return o

    # Ground: one collider for each run, its top at GROUND_TOP, drawn in one-unit tiles, with a pit at x = 12..14.
    # (A body sliding over a row of separate boxes would catch on the corners where they meet.)
    for left, right in ((-12, 12), (15, 52)):
        solid("Ground", (left + right) / 2, GROUND_TOP - 0.5, right - left, 1, tag="Ground")
        for x in range(left, right):
            tile = sc.obj("GroundTile", pos=(x + 0.5, GROUND_TOP - 0.5, 0))
            world_sprite(sc, tile, sprite("tiles", "ground"))
    for x in (12, 13, 14):
        p = sc.obj("Pit", pos=(x + 0.5, GROUND_TOP - 0.5, 1))
        world_sprite(sc, p, sprite("tiles", "pit"))
    # Walls at both ends.
    solid("Wall", -12.5, 0, 1, 12, tag="Ground")
    solid("Wall", 52.5, 0, 1, 12, tag="Ground")
    solid("BoundBottom", 20, -9, 100, 1)

    # The moving platform, beyond the pit: a jump over the pit (4.5 units long, 3 high) never meets its underside.
    plat = sc.obj("AirPlatform", pos=(18, -1.6, 0), tag="AirPlatform", scale=(1, 1, 1))
    sc.comp(plat, "BoxShape2D", Size=[2.5, 0.4])
    sc.comp(plat, "AirPlatform", turnPoint=[24, -1.6, 0], moveSpeed=1.5)
    for k in (-1, 0, 1):
        piece = sc.obj("PlatformPiece", plat, pos=(k * 0.83, 0, 0), scale=(0.83, 0.4, 1))
        world_sprite(sc, piece, sprite("tiles", "platform"))

    # The hero.
    hero = sc.obj("Player", pos=(-6, GROUND_TOP + 0.7, 0), tag="Player")
    world_sprite(sc, hero, sprite("hero", "idle1"), order=10)
    # Cut corners slide over the joins of the ground and up the edge of a platform.
    sc.comp(hero, "BoxShape2D", Size=[0.6, 1.4], Bevel=[0.2, 0.06])
    # Twice the world's pull: a knock-back (10 units per second up) lands within the hurt second, clear of what hit.
    sc.comp(hero, "Body2D", FreezeRotation=True, GravityScale=2)
    sc.comp(hero, "SoundSource", playWhenAwake=False)
    anim = sc.comp(hero, "Animator", Controller=asset(S("hero.controller.json")))
    foot = sc.obj("FootCollider", hero, pos=(0, -0.7, 0))
    sc.comp(foot, "BoxShape2D", Size=[0.5, 0.12], IsTrigger=True)
    sc.comp(foot, "ButtonCollider")
    sword = sc.obj("AttactCollider", hero, pos=(0.6, 0, 0), tag="PlayerAttact", active=False)
    sc.comp(sword, "BoxShape2D", Size=[0.9, 1.0], IsTrigger=True)
    sc.comp(sword, "AttactCollider")
    kunai = sc.obj("KunaiPrefab", pos=(0, -20, 0), tag="PlayerAttact", active=False)
    world_sprite(sc, kunai, sprite("items", "thrown"), order=11)
    sc.comp(kunai, "BoxShape2D", Size=[0.6, 0.2], IsTrigger=True)
    sc.comp(kunai, "Body2D", GravityScale=0, FreezeRotation=True)
    # 7 units per second for its 5 seconds: thrown from the start, it ends short of the boss's arena.
    sc.comp(kunai, "Kunai", kunaiSpeed=0.84)
    player = sc.comp(hero, "Player", mySpeed=4, jumpForce=9, attactCollider=sc.ref(sword), KunaiPrefab=sc.ref(kunai),
                     myAudioClip=[sound(n) for n in ("hurt", "pickup", "throw", "sword", "death")])
    _ = anim

    # Pick-ups.
    for name, x, y, picture in (("ItemLife", -3, GROUND_TOP + 0.6, "life"), ("ItemKunai", -1, GROUND_TOP + 0.6, "kunai"),
                                ("ItemStone", 1, GROUND_TOP + 0.6, "stone"), ("ItemStone", 17, GROUND_TOP + 0.6, "stone")):
        item = sc.obj(name, pos=(x, y, 0), tag="Item")
        world_sprite(sc, item, sprite("items", picture), order=4)
        sc.comp(item, "BoxShape2D", Size=[0.6, 0.6], IsTrigger=True)
        sc.comp(item, name)

    # Zombies.
    def zombie(kind, x, target_x, controller, walk):
        z = sc.obj(kind, pos=(x, GROUND_TOP + 0.75, 0), scale=(-1, 1, 1))
        sc.comp(z, "Animator", Controller=asset(S(controller)))
        world_sprite(sc, z, sprite("zombies", walk), order=8)
        sc.comp(z, "BoxShape2D", Size=[0.7, 1.5], IsTrigger=True)
        sc.comp(z, "Body2D", Motion="Kinematic", FreezeRotation=True)
        sc.comp(z, "SoundSource", playWhenAwake=False)
        strike = sc.obj("ZombieAttact", z, pos=(0.55, 0, 0), tag="Enemy", active=False)
        sc.comp(strike, "BoxShape2D", Size=[0.7, 0.9], IsTrigger=True)
        sc.comp(strike, "AttactCollider")
        sc.comp(z, kind, targetPosition=[target_x, GROUND_TOP + 0.75, 0], mySpeed=1.2, attactCollider=sc.ref(strike),
                myAudioClip=[sound("zombie_hurt"), sound("zombie_strike")])
    zombie("EnemyMaleZomble", 6, 3, "male-zombie.controller.json", "male_walk1")
    zombie("EnemyFemaleZombie", 24, 20, "female-zombie.controller.json", "female_walk1")
    for x in (18.5, 27.5):
        marker = sc.obj("StopPoint", pos=(x, GROUND_TOP + 1.5, 0), tag="StopPoint")
        sc.comp(marker, "BoxShape2D", Size=[0.2, 3], IsTrigger=True)

    # The boss arena, closed by the goal behind it; its posts keep the boss in.
    posts = []
    for x in (31, 46):
        post = sc.obj("ArenaPost", pos=(x, GROUND_TOP + 0.5, 0.5), scale=(0.3, 1, 1))
        world_sprite(sc, post, sprite("tiles", "platform"), order=1)
        posts.append(post)
    boss = sc.obj("EnemyPumkinMan", pos=(41, -2.97, 0), scale=(-1, 1, 1))
    sc.comp(boss, "Animator", Controller=asset(S("pumpkin-man.controller.json")))
    world_sprite(sc, boss, sprite("boss", "idle"), order=8)
    sc.comp(boss, "BoxShape2D", Offset=[-0.191112, -0.1454114], Size=[1.099079, 2.036471], IsTrigger=True)
    sc.comp(boss, "Body2D", Motion="Kinematic", FreezeRotation=True)
    sc.comp(boss, "SoundSource", clip=sound("boss_hurt"), playWhenAwake=False)
    boss_script = sc.comp(boss, "EnemyPumkinMan", life=3, attactDistance=4, jumpHeight=1.5, jumpUpSpeed=4, jumpDownSpeed=6, slideSpeed=6, failDownSpeed=3)
    for post in posts:
        sc.comp(post, "ArenaPost", boss=sc.cref(boss_script), distance=0.8)
    boss_tag = boss
    boss_tag["tag"] = "Enemy"
    goal = sc.obj("WineTrigger", pos=(49, GROUND_TOP + 0.6, 0))
    world_sprite(sc, goal, sprite("items", "wine"), order=4)
    sc.comp(goal, "BoxShape2D", Size=[0.8, 1.2], IsTrigger=True)
    sc.comp(goal, "WineTrigger")

    follow = sc.comp(cam, "CameraFollow2D", smoothTime=0.3, boundsEnabled=True, minBound=[-12, -6], maxBound=[53, 8])
    _ = follow

    # The counters, the controls and the level's panel.
    cv = canvas(sc)
    cus = sc.comp(cv, "CusCanvas")
    panel_obj = sc.obj("PanelButtonScript", cv, rect=place((0.5, 0.5), (0, 0), (10, 10)))
    panel = sc.comp(panel_obj, "PanelButtonScript")
    safe = sc.obj("SafeAreaPanel", cv, rect=stretch())
    sc.comp(safe, "SafeAreaPanel")
    texts = {}
    for i, (icon, key) in enumerate((("life", "lifeText"), ("kunai", "kunaiText"), ("stone", "stoneText"))):
        ic = sc.obj(icon.capitalize() + "Icon", safe, rect=place((0, 1), (50 + 150 * i, -45), (48, 48)))
        sc.comp(ic, "Image", Sprite=sprite("items", icon), RaycastTarget=False)
        t = label(sc, safe, "X0", 36, place((0, 1), (110 + 150 * i, -45), (80, 50)), name=key)
        texts[key] = sc.cref(t["components"][0])
    cus["fields"] = texts
    pref = sc.cref(player)
    button(sc, safe, "MoveLeftButton", place((0, 0), (90, 90), (120, 120)), sprite("ui", "left"),
           {"onPress": [call(pref, "MoveLeftBtn")], "onRelease": [call(pref, "StopMoveBtn")]})
    button(sc, safe, "MoveRightButton", place((0, 0), (230, 90), (120, 120)), sprite("ui", "right"),
           {"onPress": [call(pref, "MoveRightBtn")], "onRelease": [call(pref, "StopMoveBtn")]})
    button(sc, safe, "JumpButton", place((1, 0), (-90, 90), (120, 120)), sprite("ui", "jump"), {"onPress": [call(pref, "JumpBtn")]})
    button(sc, safe, "AttackButton", place((1, 0), (-230, 90), (120, 120)), sprite("ui", "attack"), {"onPress": [call(pref, "AttackBtn")]})
    button(sc, safe, "ThrowButton", place((1, 0), (-370, 90), (120, 120)), sprite("ui", "throw"), {"onPress": [call(pref, "ThrowBtn")]})
    pref_panel = sc.cref(panel)
    stop = button(sc, safe, "StopButton", place((1, 1), (-60, -50), (80, 80)), sprite("ui", "pause"), {"onClick": [call(pref_panel, "setSelectPanelOn")]})
    select = sc.obj("SelectPanel", safe, rect=stretch(), active=False)
    sc.comp(select, "Image", Color=[0, 0, 0, 0.6], RaycastTarget=True)
    title = label(sc, select, "Paused", 64, place((0.5, 0.5), (0, 180), (600, 100)), name="Title")
    replay = button(sc, select, "ReplayButton", place((0.5, 0.5), (0, 60), (320, 80)), sprite("ui", "button"), {"onClick": [call(pref_panel, "ReplayButton")]}, "Replay", 34)
    levels = button(sc, select, "LevelSelectButton", place((0.5, 0.5), (0, -40), (320, 80)), sprite("ui", "button"), {"onClick": [call(pref_panel, "LevelSelectButton")]}, "Level select", 34)
    menu = button(sc, select, "MainMenuButton", place((0.5, 0.5), (0, -140), (320, 80)), sprite("ui", "button"), {"onClick": [call(pref_panel, "MG1_MainMenu")]}, "Title", 34)
    resume = button(sc, select, "ContinueButton", place((0.5, 0.5), (0, -240), (320, 80)), sprite("ui", "button"), {"onClick": [call(pref_panel, "setSelectPanelOff")]}, "Continue", 34)
    # Shown at the hero's death too: then it says so and offers no way to continue.
    sc.comp(select, "LevelPanelLook", title=sc.cref(title["components"][0]), continueButton=sc.ref(resume), pausedTitle="Paused", deadTitle="Game over")
    panel["fields"] = {"selectPanel": sc.ref(select), "stopButton": sc.ref(stop), "levelSelectButton": sc.ref(levels),
                       "mainMenuButton": sc.ref(menu), "replayButton": sc.ref(replay)}
    sc.save("MG1_Level1")


if __name__ == "__main__":
    make_pictures()
    make_sounds()
    controllers()
    main_menu()
    level_select()
    level()
    print("Wrote the platformer's scenes and art to content/")
