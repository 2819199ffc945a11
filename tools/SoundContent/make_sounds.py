"""Writes the sounds that the content host serves by URL (content/sounds/): short mono 16-bit WAV files.
Run from the repository root:
    python3 -m tools.SoundContent.make_sounds
The output is committed; run again after changing this file."""
import math, os, struct, wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "sounds")
RATE = 16000


def write(name, samples):
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 20000)) for s in samples))


def chime(seconds, notes):
    """Bell-like notes (frequency, start second), each fading out."""
    total = int(seconds * RATE)
    out = [0.0] * total
    for freq, start in notes:
        for i in range(int(start * RATE), total):
            t = i / RATE - start
            env = math.exp(-3.0 * t) * min(1.0, t * 200)
            out[i] += 0.5 * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))
    return out


os.makedirs(OUT, exist_ok=True)
# A two-note chime of 1.5 s: long enough to watch it play.
write("ding.wav", chime(1.5, [(880.0, 0.0), (1318.5, 0.25)]))
