#!/usr/bin/env python3
"""Makes the game's sound effects and music loops as small WAV files (22 050 Hz, mono, 16 bit) under
content/sounds. Pure Python (no packages): square, triangle, sine and noise voices with pitch slides and
short envelopes, the way 8-bit machines made their sounds. The noise comes from a seeded generator, so a
run makes the same files byte for byte. Run it through tools/render-sound.sh when an effect changes; the
WAV files are committed, so the game and its tests never need Python.

Each effect is a list of voices in EFFECTS: every voice is (wave, start s, length s, start Hz, end Hz,
volume, attack s, duty); the pitch slides from the start to the end frequency over the voice's length,
and the voice fades out over its length after its attack.
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050

# name: voices (wave, start, length, from Hz, to Hz, volume, attack, duty)
EFFECTS = {
    "button-press": [("square", 0.0, 0.05, 880, 760, 0.35, 0.002, 0.5)],
    "offer-open": [("square", 0.0, 0.07, 523, 523, 0.3, 0.003, 0.25),
                   ("square", 0.07, 0.07, 659, 659, 0.3, 0.003, 0.25),
                   ("square", 0.14, 0.12, 784, 784, 0.3, 0.003, 0.25)],
    "pick": [("square", 0.0, 0.06, 988, 988, 0.35, 0.002, 0.5),
             ("square", 0.06, 0.14, 1319, 1319, 0.35, 0.002, 0.5)],
    "drag-lift": [("triangle", 0.0, 0.09, 300, 700, 0.55, 0.004, 0.5)],
    "drop-accepted": [("triangle", 0.0, 0.1, 520, 180, 0.6, 0.002, 0.5),
                      ("noise", 0.0, 0.03, 0, 0, 0.25, 0.001, 0.5)],
    "drop-refused": [("square", 0.0, 0.09, 150, 140, 0.35, 0.002, 0.5),
                     ("square", 0.12, 0.12, 120, 110, 0.35, 0.002, 0.5)],
    "tap-select": [("sine", 0.0, 0.05, 1760, 1500, 0.45, 0.001, 0.5)],
    "countdown-tick": [("sine", 0.0, 0.07, 1200, 1100, 0.55, 0.001, 0.5),
                       ("noise", 0.0, 0.01, 0, 0, 0.2, 0.001, 0.5)],
    "fight-start": [("square", 0.0, 0.12, 392, 392, 0.28, 0.003, 0.5),
                    ("square", 0.12, 0.12, 523, 523, 0.28, 0.003, 0.5),
                    ("square", 0.24, 0.35, 784, 784, 0.3, 0.003, 0.5),
                    ("noise", 0.24, 0.2, 0, 0, 0.15, 0.002, 0.5)],
    "melee-hit": [("noise", 0.0, 0.07, 0, 0, 0.5, 0.001, 0.5),
                  ("triangle", 0.0, 0.08, 220, 80, 0.6, 0.001, 0.5)],
    "ranged-shot": [("square", 0.0, 0.12, 1400, 300, 0.3, 0.001, 0.25)],
    "heal": [("sine", 0.0, 0.3, 600, 1200, 0.35, 0.02, 0.5),
             ("sine", 0.05, 0.25, 900, 1800, 0.2, 0.02, 0.5)],
    "player-death": [("triangle", 0.0, 0.45, 440, 110, 0.6, 0.005, 0.5),
                     ("square", 0.0, 0.3, 220, 60, 0.15, 0.005, 0.5)],
    "foe-death": [("noise", 0.0, 0.25, 0, 0, 0.35, 0.002, 0.5),
                  ("square", 0.0, 0.3, 600, 90, 0.25, 0.002, 0.125)],
    "merge": [("square", 0.0, 0.08, 523, 523, 0.25, 0.003, 0.25),
              ("square", 0.08, 0.08, 659, 659, 0.25, 0.003, 0.25),
              ("square", 0.16, 0.08, 784, 784, 0.25, 0.003, 0.25),
              ("square", 0.24, 0.25, 1047, 1047, 0.28, 0.003, 0.25),
              ("sine", 0.24, 0.25, 2094, 2094, 0.15, 0.01, 0.5)],
    "stage-won": [("square", 0.0, 0.12, 523, 523, 0.25, 0.003, 0.5),
                  ("square", 0.12, 0.12, 659, 659, 0.25, 0.003, 0.5),
                  ("square", 0.24, 0.12, 784, 784, 0.25, 0.003, 0.5),
                  ("square", 0.36, 0.4, 1047, 1047, 0.28, 0.003, 0.5),
                  ("triangle", 0.36, 0.4, 262, 262, 0.4, 0.003, 0.5)],
    "run-lost": [("square", 0.0, 0.25, 392, 392, 0.25, 0.003, 0.5),
                 ("square", 0.25, 0.25, 370, 370, 0.25, 0.003, 0.5),
                 ("square", 0.5, 0.25, 349, 349, 0.25, 0.003, 0.5),
                 ("square", 0.75, 0.5, 330, 300, 0.25, 0.003, 0.5),
                 ("triangle", 0.75, 0.5, 110, 100, 0.4, 0.003, 0.5)],
    "world-cleared": [("square", 0.0, 0.15, 523, 523, 0.22, 0.003, 0.5),
                      ("square", 0.15, 0.15, 659, 659, 0.22, 0.003, 0.5),
                      ("square", 0.3, 0.15, 784, 784, 0.22, 0.003, 0.5),
                      ("square", 0.45, 0.15, 1047, 1047, 0.22, 0.003, 0.5),
                      ("square", 0.6, 0.15, 784, 784, 0.22, 0.003, 0.5),
                      ("square", 0.75, 0.8, 1047, 1047, 0.25, 0.003, 0.5),
                      ("triangle", 0.75, 0.8, 262, 262, 0.4, 0.003, 0.5),
                      ("sine", 0.75, 0.8, 1319, 1319, 0.15, 0.01, 0.5)],
}

# The music: a chord per bar (root Hz of the bass, the lead's notes as semitones over the root, one per
# beat), a tempo and a number of passes; each loop ends on a whole bar, so it repeats without a seam.
MUSIC = {
    "menu-loop": {"bpm": 96, "volume": 0.8, "bars": [
        (130.81, [12, 16, 19, 16]), (110.00, [12, 15, 19, 15]),
        (87.31, [12, 16, 19, 24]), (98.00, [12, 16, 19, 14])]},
    "game-loop": {"bpm": 124, "volume": 0.8, "bars": [
        (110.00, [12, 15, 19, 15]), (87.31, [12, 16, 19, 16]),
        (130.81, [12, 16, 19, 16]), (98.00, [12, 16, 19, 17]),
        (110.00, [12, 15, 19, 22]), (87.31, [12, 16, 19, 21]),
        (130.81, [12, 16, 19, 24]), (98.00, [14, 17, 19, 23])]},
}


def oscillator(kind, phase, duty, noise):
    if kind == "square":
        return 1.0 if (phase % 1.0) < duty else -1.0
    if kind == "triangle":
        p = phase % 1.0
        return 4 * p - 1 if p < 0.5 else 3 - 4 * p
    if kind == "sine":
        return math.sin(2 * math.pi * phase)
    return noise.uniform(-1, 1)


def add_voice(samples, kind, start, length, f0, f1, volume, attack, duty, noise):
    first = int(start * RATE)
    count = int(length * RATE)
    phase = 0.0
    held = 0.0
    for i in range(count):
        t = i / count
        frequency = f0 + (f1 - f0) * t
        phase += frequency / RATE
        if kind == "noise":
            # A new noise value every other sample: a rougher, 8-bit hiss.
            if i % 2 == 0:
                held = oscillator(kind, phase, duty, noise)
            value = held
        else:
            value = oscillator(kind, phase, duty, noise)
        rise = min(1.0, i / (attack * RATE)) if attack > 0 else 1.0
        fall = (1 - t) ** 2
        at = first + i
        if at < len(samples):
            samples[at] += value * volume * rise * fall


def write(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def render_effect(voices, noise):
    end = max(v[1] + v[2] for v in voices)
    samples = [0.0] * int(end * RATE + RATE * 0.01)
    for kind, start, length, f0, f1, volume, attack, duty in voices:
        add_voice(samples, kind, start, length, f0, f1, volume, attack, duty, noise)
    return samples


def render_music(song, noise):
    beat = 60.0 / song["bpm"]
    bars = song["bars"]
    samples = [0.0] * int(round(len(bars) * 4 * beat * RATE))
    v = song["volume"]
    for b, (root, notes) in enumerate(bars):
        bar_start = b * 4 * beat
        for n in range(4):
            at = bar_start + n * beat
            # Bass on every beat, lead on every beat and an echo of it half a beat later, a hat off the beat.
            add_voice(samples, "triangle", at, beat * 0.9, root, root, 0.35 * v, 0.005, 0.5, noise)
            lead = root * 2 ** (notes[n] / 12)
            add_voice(samples, "square", at, beat * 0.45, lead, lead, 0.12 * v, 0.005, 0.25, noise)
            add_voice(samples, "square", at + beat / 2, beat * 0.4, lead * 1.5, lead * 1.5, 0.05 * v, 0.005, 0.25, noise)
            add_voice(samples, "noise", at + beat / 2, 0.03, 0, 0, 0.08 * v, 0.001, 0.5, noise)
    return samples


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "content")
    noise = random.Random(20261225)
    for name, voices in EFFECTS.items():
        write(os.path.join(root, "sounds", "effects", name + ".wav"), render_effect(voices, noise))
    for name, song in MUSIC.items():
        write(os.path.join(root, "sounds", "music", name + ".wav"), render_music(song, noise))


if __name__ == "__main__":
    main()
