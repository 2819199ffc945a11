#!/usr/bin/env bash
# Writes the test tone (0.5 s of 440 Hz, 22050 Hz mono) as WAV and makes the OGG and MP3 fixtures from it with sox.
# The results are committed; run again only to remake them (needs: apt-get install sox libsox-fmt-all).
set -euo pipefail
cd "$(dirname "$0")/../tests/Engine.Tests/Audio/Fixtures"
python3 - <<'PY'
import math, struct, wave
rate = 22050
with wave.open('tone.wav', 'wb') as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
    w.writeframes(b''.join(struct.pack('<h', int(12000 * math.sin(2 * math.pi * 440 * i / rate))) for i in range(rate // 2)))
PY
sox tone.wav -C 3 tone.ogg
sox tone.wav -C 128 tone.mp3
sox tone.wav -c 2 -r 44100 tone-stereo.ogg
