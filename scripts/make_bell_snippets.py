#!/usr/bin/env python3
"""Writes the three snippets the quay's bell is joined from (game/Assets/Res/Audio/Quay/Bell1..3.wav):
mono, 22050 Hz, 16-bit PCM; a strike, its ring and the fading hum, each a sum of decaying partials."""
import math, os, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "game", "Assets", "Res", "Audio", "Quay")

def snippet(name, seconds, partials, attack, start_level):
    frames = int(RATE * seconds)
    data = bytearray()
    for i in range(frames):
        t = i / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        v = start_level * env * sum(a * math.exp(-t / d) * math.sin(2 * math.pi * f * t) for f, a, d in partials)
        data += struct.pack("<h", max(-32767, min(32767, int(v * 32767))))
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(data))

os.makedirs(OUT, exist_ok=True)
BELL = [(523.25, 0.5, 0.6), (1046.5, 0.25, 0.35), (1318.5, 0.15, 0.25), (2093.0, 0.1, 0.12)]
snippet("Bell1.wav", 0.35, BELL, 0.003, 0.9)
snippet("Bell2.wav", 0.45, [(f * 0.75, a, d) for f, a, d in BELL], 0.003, 0.8)
snippet("Bell3.wav", 0.9, [(f * 0.5, a, d * 1.6) for f, a, d in BELL], 0.004, 0.7)
