"""Writes the cloud jumper's content: its four scenes (content/scenes/MainMenu, GamePlay, highScore and option),
its sprite sheets, the character's animator controller and the music (content/minigames/cloudjumper/).
Run from the repository root:
    python3 -m tools.CloudJumperContent.make_content
The output is committed; run again after changing this file."""
import json, math, os, struct, wave

from tools.content_png import Picture
from tools.content_scene import CONTENT, Scene, asset, call, place, stretch

ART = "minigames/cloudjumper"
ART_DIR = os.path.join(CONTENT, ART)

# ---------------------------------------------------------------- pictures

WHITE, SHADE, DARK, DARK_SHADE = (250, 250, 255, 255), (150, 165, 200, 255), (70, 70, 90, 255), (45, 45, 60, 255)
GOLD, GOLD_EDGE, RED = (250, 200, 40, 255), (200, 140, 20, 255), (220, 50, 70, 255)
SUIT, SKIN, BOOT = (240, 120, 40, 255), (245, 205, 170, 255), (60, 50, 70, 255)


def sheet(name, cell_w, cell_h, frames, ppu):
    """frames: list of (sprite name, draw(picture, x0, y0)); one row of cells; writes name.png and name.sheet.json."""
    pic = Picture(cell_w * len(frames), cell_h)
    sprites = []
    for i, (sprite, draw) in enumerate(frames):
        draw(pic, i * cell_w, 0)
        sprites.append({"name": sprite, "rect": [i * cell_w, 0, cell_w, cell_h], "pivot": [0.5, 0.5]})
    pic.png(os.path.join(ART_DIR, name + ".png"))
    with open(os.path.join(ART_DIR, name + ".sheet.json"), "w") as f:
        json.dump({"pixelsPerUnit": ppu, "sprites": sprites}, f, indent=1)


def cloud(fill, shade):
    def draw(p, x, y):
        # 64 x 20 cell: three puffs over a flat base, outlined in the shade.
        for cx, r in ((16, 8), (30, 10), (46, 8)):
            p.disc(x + cx, y + 10, r + 1, shade)
        p.rect(x + 3, y + 10, 58, 10, shade)
        for cx, r in ((16, 7), (30, 9), (46, 7)):
            p.disc(x + cx, y + 10, r, fill)
        p.rect(x + 5, y + 11, 54, 7, fill)
    return draw


def coin(p, x, y):
    p.disc(x + 10, y + 10, 9, GOLD_EDGE)
    p.disc(x + 10, y + 10, 7, GOLD)
    p.rect(x + 9, y + 5, 2, 10, GOLD_EDGE)


def heart(p, x, y):
    p.disc(x + 6, y + 7, 5, RED)
    p.disc(x + 14, y + 7, 5, RED)
    p.rect(x + 3, y + 8, 14, 4, RED)
    for k in range(7):
        p.rect(x + 3 + k, y + 11 + k, 14 - 2 * k, 1, RED)


def jumper(step):
    def draw(p, x, y):
        # 24 x 36 cell, feet at the bottom row (pictures count rows from the top).
        p.disc(x + 12, y + 7, 6, SKIN)
        p.rect(x + 6, y + 1, 12, 4, SUIT)
        p.rect(x + 14, y + 6, 2, 2, BOOT)
        p.rect(x + 7, y + 13, 10, 12, SUIT)
        p.rect(x + 17, y + 14 + step, 4, 3, SKIN)
        p.rect(x + 3, y + 14 - step, 4, 3, SKIN)
        p.rect(x + 8 - step, y + 25, 3, 9, BOOT)
        p.rect(x + 13 + step, y + 25, 3, 9, BOOT)
    return draw


def button_picture(fill):
    def draw(p, x, y):
        p.rect(x, y, 64, 64, (20, 30, 60, 220))
        p.rect(x + 3, y + 3, 58, 58, fill)
        p.rect(x + 3, y + 3, 58, 8, tuple(min(255, c + 40) for c in fill[:3]) + (255,))
    return draw


def mark(p, x, y):
    for k in range(10):
        p.rect(x + 10 + k, y + 30 + k, 5, 5, (60, 200, 90, 255))
    for k in range(24):
        p.rect(x + 20 + k, y + 40 - k, 5, 5, (60, 200, 90, 255))


def pause_icon(p, x, y):
    button_picture((90, 120, 170, 255))(p, x, y)
    p.rect(x + 20, y + 16, 8, 32, WHITE)
    p.rect(x + 36, y + 16, 8, 32, WHITE)


def sky(p, x, y):
    # 40 x 160 cell, ten units tall: lighter towards the middle and the same at the top and the bottom rows, so
    # that backgrounds stacked one under the other meet without a seam.
    for j in range(160):
        t = (1 - math.cos(2 * math.pi * (j + 0.5) / 160)) / 2
        c = (int(110 + 60 * t), int(170 + 50 * t), int(235 + 15 * t), 255)
        p.rect(x, y + j, 40, 1, c)


def make_pictures():
    os.makedirs(ART_DIR, exist_ok=True)
    sheet("clouds", 64, 20, [("cloud", cloud(WHITE, SHADE)), ("dark", cloud(DARK, DARK_SHADE))], ppu=40)
    sheet("pickups", 20, 20, [("coin", coin), ("life", heart)], ppu=40)
    sheet("jumper", 24, 36, [("idle", jumper(0)), ("walk1", jumper(2)), ("walk2", jumper(-2))], ppu=40)
    sheet("ui", 64, 64, [("button", button_picture((70, 130, 210, 255))), ("mark", mark), ("pause", pause_icon)], ppu=100)
    sheet("sky", 40, 160, [("sky", sky)], ppu=16)

# ---------------------------------------------------------------- music

def make_music():
    """Eight bars of a soft two-voice tune, looped by the player."""
    rate, beat = 16000, 0.3
    melody = [72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 71]
    bass = [48, 48, 53, 53, 48, 48, 55, 55]
    frames = bytearray()
    for i, note in enumerate(melody):
        f = 440 * 2 ** ((note - 69) / 12)
        fb = 440 * 2 ** ((bass[i // 2] - 69) / 12)
        n = int(rate * beat)
        for k in range(n):
            t = k / rate
            env = min(1, k / 300) * math.exp(-3 * t)
            v = 0.5 * math.sin(2 * math.pi * f * t) * env + 0.3 * math.sin(2 * math.pi * fb * (i * beat + t))
            frames += struct.pack("<h", int(v * 7000))
    os.makedirs(os.path.join(ART_DIR, "sounds"), exist_ok=True)
    with wave.open(os.path.join(ART_DIR, "sounds", "music.wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))

# ---------------------------------------------------------------- controller

def S(name):
    return f"{ART}/{name}"


def sprite(sheet_name, name):
    return asset(S(f"{sheet_name}.png#{name}"))


def make_controller():
    c = {
        "name": "Jumper",
        "parameters": [{"name": "walk", "kind": "flag"}],
        "clips": [
            {"name": "Idle", "length": 1.0, "sprites": [{"time": 0, "sprite": S("jumper.png#idle")}]},
            {"name": "Walk", "length": 0.3, "sprites": [{"time": 0, "sprite": S("jumper.png#walk1")},
                                                        {"time": 0.15, "sprite": S("jumper.png#walk2")}]},
        ],
        "layers": [{"name": "Base", "states": ["Idle", "Walk"], "transitions": [
            {"from": "Idle", "to": "Walk", "when": [{"parameter": "walk", "test": "set"}]},
            {"from": "Walk", "to": "Idle", "when": [{"parameter": "walk", "test": "clear"}]},
        ]}],
    }
    with open(os.path.join(ART_DIR, "jumper.controller.json"), "w") as f:
        json.dump(c, f, indent=1)

# ---------------------------------------------------------------- scenes

DESIGN = [720, 1280]


def canvas(sc, name="Canvas", order=0):
    c = sc.obj(name, rect={})
    sc.comp(c, "Canvas", SortingOrder=order)
    sc.comp(c, "ScreenScaler", Scaling="FollowScreenSize", ReferenceResolution=DESIGN, Fit="WidthOrHeightBlend", WidthOrHeightBlend=0.5)
    sc.comp(c, "GraphicHitTester")
    return c


def label(sc, parent, text, size, rect, color=(1, 1, 1, 1), name="Text"):
    t = sc.obj(name, parent, rect=rect)
    comp = sc.comp(t, "Text", Content=text, FontSize=size, Color=list(color), Alignment="MiddleCenter", RaycastTarget=False)
    return t, comp


def button(sc, parent, name, rect, calls, caption=None, size=40, image=None):
    b = sc.obj(name, parent, rect=rect)
    sc.comp(b, "Image", Sprite=image or sprite("ui", "button"), Color=[1, 1, 1, 1])
    btn = sc.comp(b, "Button")
    sc.comp(b, "ButtonCalls", onClick=calls)
    if caption:
        label(sc, b, caption, size, stretch())
    return b, btn


def panel(sc, parent, name, active=True, alpha=0.6):
    p = sc.obj(name, parent, rect=stretch(), active=active)
    sc.comp(p, "Image", Color=[0.05, 0.08, 0.2, alpha], RaycastTarget=True)
    return p


def camera(sc, pos=(0, 0, -10)):
    cam = sc.obj("Main Camera", pos=pos, tag="MainCamera")
    sc.comp(cam, "Camera", Orthographic=True, OrthographicSize=5)
    return cam


def world_sprite(sc, o, image, order=0):
    return sc.comp(o, "WorldSprite", Sprite=image, SortingOrder=order, Color=[1, 1, 1, 1])


def backdrop(sc, cloud_at=()):
    """A menu's sky, stretched to the view, with a few clouds."""
    bg = sc.obj("Background", pos=(0, 0, 5))
    world_sprite(sc, bg, sprite("sky", "sky"), order=-10)
    sc.comp(bg, "BGScaler")
    for i, (x, y, dark) in enumerate(cloud_at):
        c = sc.obj(f"Cloud{i + 1}", pos=(x, y, 0))
        world_sprite(sc, c, sprite("clouds", "dark" if dark else "cloud"))


def keeper(sc, music=False):
    manager = sc.obj("GameManager")
    sc.comp(manager, "GameManager")
    if music:
        m = sc.obj("MusicController")
        # Silent until asked: the music plays only when "Music" is 1 and the controller is told to check.
        source = sc.comp(m, "SoundSource", clip=asset(S("sounds/music.wav")), loop=True, volume=0.5, playWhenAwake=False)
        sc.comp(m, "MusicController", audioSource=sc.cref(source))


def main_menu():
    sc = Scene()
    sc.comp(sc.obj("UiInput"), "UiInput")
    camera(sc)
    # The character stands on its cloud between the title and the buttons.
    backdrop(sc, [(-1.5, 1.6, False), (1.4, 0.2, False), (-0.8, -1.6, True), (1.2, -3.4, False)])
    sc.comp(sc.obj("GamePreference"), "GamePreference")
    keeper(sc, music=True)
    hero = sc.obj("Jumper", pos=(-1.5, 2.3, 0), scale=(1.5, 1.5, 1))
    world_sprite(sc, hero, sprite("jumper", "idle"), order=5)

    cv = canvas(sc)
    menu = sc.comp(cv, "MainMenu")
    m = sc.cref(menu)
    label(sc, cv, "Cloud Jumper", 96, place((0.5, 1), (0, -170), (700, 140)), (1, 0.95, 0.6, 1), name="Title")
    button(sc, cv, "StartButton", place((0.5, 0.5), (0, 60), (420, 110)), [call(m, "StartGame")], "Start", 52)
    button(sc, cv, "HighScoreButton", place((0.5, 0.5), (0, -80), (420, 110)), [call(m, "HighScore")], "Best scores", 44)
    button(sc, cv, "OptionsButton", place((0.5, 0.5), (0, -220), (420, 110)), [call(m, "Options")], "Options", 44)
    button(sc, cv, "QuitButton", place((0.5, 0.5), (0, -360), (420, 110)), [call(m, "Quit")], "Quit", 44)
    button(sc, cv, "AgeButton", place((0, 0), (130, 80), (220, 80)), [call(m, "AgeTips")], "Age 8+", 32)
    age = panel(sc, cv, "AgePanel", alpha=0.9)
    label(sc, age, "Suitable for ages 8 and up.\nPlay in moderation.", 40, place((0.5, 0.5), (0, 80), (640, 200)))
    button(sc, age, "CloseButton", place((0.5, 0.5), (0, -120), (260, 90)), [call(m, "AgeTips")], "Close", 40)
    menu["fields"] = {"agePanel": sc.ref(age)}
    sc.save("MainMenu")


def option():
    sc = Scene()
    sc.comp(sc.obj("UiInput"), "UiInput")
    camera(sc)
    backdrop(sc, [(-1.6, 3.2, False), (1.5, -3.4, False)])
    cv = canvas(sc)
    opt = sc.comp(cv, "Option")
    o = sc.cref(opt)
    label(sc, cv, "Difficulty", 80, place((0.5, 1), (0, -170), (700, 120)), (1, 0.95, 0.6, 1), name="Title")
    signs = {}
    for i, (name, method) in enumerate((("Easy", "SetEasy"), ("Medium", "SetMedium"), ("Hard", "SetHard"))):
        b, _ = button(sc, cv, name + "Button", place((0.5, 0.5), (0, 170 - 150 * i), (420, 110)), [call(o, method)], name, 48)
        sign = sc.obj(name + "Sign", b, rect=place((1, 0.5), (-50, 0), (70, 70)))
        sc.comp(sign, "Image", Sprite=sprite("ui", "mark"), RaycastTarget=False)
        signs[name.lower() + "Sign"] = sc.ref(sign)
    button(sc, cv, "BackButton", place((0.5, 0), (0, 160), (300, 100)), [call(o, "Back")], "Back", 44)
    opt["fields"] = signs
    sc.save("option")


def high_score():
    sc = Scene()
    sc.comp(sc.obj("UiInput"), "UiInput")
    camera(sc)
    backdrop(sc, [(1.5, 3.0, False), (-1.4, -3.2, True)])
    cv = canvas(sc)
    hs = sc.comp(cv, "HighScore")
    label(sc, cv, "Best scores", 80, place((0.5, 1), (0, -170), (700, 120)), (1, 0.95, 0.6, 1), name="Title")
    board = sc.obj("Board", cv, rect=place((0.5, 0.5), (0, 40), (560, 400)))
    sc.comp(board, "Image", Color=[0.05, 0.08, 0.2, 0.6])
    label(sc, board, "Score", 44, place((0.5, 0.5), (-110, 90), (240, 80)))
    _, score = label(sc, board, "0", 56, place((0.5, 0.5), (120, 90), (240, 80)), (1, 0.9, 0.3, 1), name="score")
    label(sc, board, "Coins", 44, place((0.5, 0.5), (-110, -60), (240, 80)))
    _, coin_text = label(sc, board, "0", 56, place((0.5, 0.5), (120, -60), (240, 80)), (1, 0.9, 0.3, 1), name="coin")
    button(sc, cv, "BackButton", place((0.5, 0), (0, 160), (300, 100)), [call(sc.cref(hs), "Back")], "Back", 44)
    hs["fields"] = {"score": sc.cref(score), "coin": sc.cref(coin_text)}
    sc.save("highScore")


CLOUDS = 12
DARK_CLOUDS = (3, 7, 10)
DISTANCE_Y = 2.3
BG_HEIGHT = 10


def game_play():
    sc = Scene()
    sc.comp(sc.obj("UiInput"), "UiInput")
    keeper(sc)

    # The view, with the border, the collectors above it and the spawn triggers below it.
    cam = camera(sc)
    sc.comp(cam, "CameraScript", easySpeed=1, mediumSpeed=2, hardSpeed=3)
    sc.comp(cam, "Body2D", Motion="Kinematic", FreezeRotation=True)

    def edge(name, y, height, tag=None, trigger=True):
        o = sc.obj(name, cam, pos=(0, y, 10), tag=tag)
        sc.comp(o, "BoxShape2D", Size=[12, height], IsTrigger=trigger)
        return o
    edge("TopBound", 5.2, 0.4, tag="bound", trigger=False)
    edge("BottomBound", -5.2, 0.4, tag="bound", trigger=False)
    sc.comp(edge("CloudCollector", 5.9, 0.2), "CloudCollector")
    sc.comp(edge("BGCollector", 6.4, 0.2), "BGCollector")
    cloud_spawn = sc.comp(edge("CloudSpawn", -6.0, 0.2), "CloudSpawn")
    bg_spawn = sc.comp(edge("BGSpawn", -6.5, 0.2), "BGSpawn")

    bgs = []
    for i in range(3):
        bg = sc.obj(f"BG{i + 1}", pos=(0, -BG_HEIGHT * i, 0))
        world_sprite(sc, bg, sprite("sky", "sky"), order=-10)
        sc.comp(bg, "BGScaler")
        # A thin trigger along its lower edge: the background is collected once wholly above the view.
        sc.comp(bg, "BoxShape2D", Offset=[0, -BG_HEIGHT / 2 + 0.1], Size=[1, 0.2], IsTrigger=True)
        bgs.append(sc.ref(bg))

    clouds = []
    for i in range(CLOUDS):
        dark = i in DARK_CLOUDS
        c = sc.obj(f"Cloud{i + 1}", tag="darkCloud" if dark else "cloud")
        world_sprite(sc, c, sprite("clouds", "dark" if dark else "cloud"))
        sc.comp(c, "BoxShape2D", Size=[1.5, 0.4])
        clouds.append(sc.ref(c))

    pickups = []
    for i, kind in enumerate(("Coin", "Coin", "Coin", "Life")):
        p = sc.obj(f"{kind}{i + 1}", tag=kind, pos=(0, 20, 0))
        world_sprite(sc, p, sprite("pickups", kind.lower()), order=2)
        sc.comp(p, "BoxShape2D", Size=[0.5, 0.5], IsTrigger=True)
        pickups.append(sc.ref(p))

    hero = sc.obj("Player", tag="Player", pos=(0, 2, 0))
    world_sprite(sc, hero, sprite("jumper", "idle"), order=5)
    sc.comp(hero, "BoxShape2D", Size=[0.5, 0.85])
    sc.comp(hero, "Body2D", FreezeRotation=True)
    sc.comp(hero, "Animator", Controller=asset(S("jumper.controller.json")))
    sc.comp(hero, "M2Player", MaxSpeed=4, Force=4)
    sc.comp(hero, "PlayerBounds")
    sc.comp(hero, "PlayerScore")

    cloud_spawn["fields"] = {"distanceY": DISTANCE_Y, "cloud": clouds[0], "player": sc.ref(hero), "clouds": clouds, "collectors": pickups}
    bg_spawn["fields"] = {"distanceY": BG_HEIGHT, "bgs": bgs}

    # The counters and the panels.
    cv = canvas(sc)
    gc = sc.comp(cv, "GameController")
    g = sc.cref(gc)
    fields = {}
    for i, (icon, key) in enumerate((("life", "lifeCount"), ("coin", "coinCount"))):
        ic = sc.obj(icon.capitalize() + "Icon", cv, rect=place((0, 1), (50, -50 - 70 * i), (50, 50)))
        sc.comp(ic, "Image", Sprite=sprite("pickups", icon), RaycastTarget=False)
        _, t = label(sc, cv, "X0", 40, place((0, 1), (130, -50 - 70 * i), (110, 60)), name=key)
        fields[key] = sc.cref(t)
    _, score = label(sc, cv, "0", 56, place((0.5, 1), (0, -55), (300, 80)), (1, 0.95, 0.6, 1), name="score")
    fields["score"] = sc.cref(score)
    _, pause = button(sc, cv, "PauseButton", place((1, 1), (-60, -60), (90, 90)), [call(g, "PauseGame")], image=sprite("ui", "pause"))
    fields["pause"] = sc.cref(pause)

    # The character starts 2 units (256 design pixels) above the middle, on the first cloud: the hint stands above
    # it and the button below the cloud.
    ready = panel(sc, cv, "ReadyPanel", alpha=0.35)
    label(sc, ready, "Steer with the arrow keys,\nor hold either half of the screen.", 36, place((0.5, 0.5), (0, 420), (680, 120)))
    button(sc, ready, "ReadyButton", place((0.5, 0.5), (0, -160), (360, 120)), [call(g, "OnReady")], "Ready", 56)

    pause_panel = panel(sc, cv, "PausePanel", active=False)
    label(sc, pause_panel, "Paused", 80, place((0.5, 0.5), (0, 220), (600, 120)))
    _, resume = button(sc, pause_panel, "ResumeButton", place((0.5, 0.5), (0, 40), (380, 110)), [call(g, "ResumeGame")], "Resume", 48)
    _, quit_button = button(sc, pause_panel, "QuitButton", place((0.5, 0.5), (0, -110), (380, 110)), [call(g, "QuitGame")], "Title", 48)
    fields["resume"] = sc.cref(resume)
    fields["quit"] = sc.cref(quit_button)

    over = panel(sc, cv, "GameOverPanel", active=False, alpha=0.7)
    label(sc, over, "Game over", 80, place((0.5, 0.5), (0, 300), (600, 120)), (1, 0.6, 0.5, 1))
    label(sc, over, "Score", 44, place((0.5, 0.5), (-110, 120), (240, 80)))
    _, score_text = label(sc, over, "0", 56, place((0.5, 0.5), (120, 120), (240, 80)), (1, 0.9, 0.3, 1), name="ScoreText")
    label(sc, over, "Coins", 44, place((0.5, 0.5), (-110, 0), (240, 80)))
    _, coin_text = label(sc, over, "0", 56, place((0.5, 0.5), (120, 0), (240, 80)), (1, 0.9, 0.3, 1), name="coinText")
    button(sc, over, "BackButton", place((0.5, 0.5), (0, -170), (380, 110)), [call(g, "Back")], "Title", 48)
    fields.update({"ScoreText": sc.cref(score_text), "coinText": sc.cref(coin_text), "PausePanel": sc.ref(pause_panel),
                   "gameoverPanel": sc.ref(over), "readyPanel": sc.ref(ready)})
    gc["fields"] = fields
    sc.save("GamePlay")


if __name__ == "__main__":
    make_pictures()
    make_music()
    make_controller()
    main_menu()
    option()
    high_score()
    game_play()
    print("Wrote the cloud jumper's scenes and art to content/")
