#!/usr/bin/env python3
"""Writes the sound sample's own media: synthesised clips (samples/content/Sound) and the hero's atlas picture
(samples/content/Prefabs/SpinePb/hero/hero_tex.png), drawn from simple shapes. Music is encoded to OGG Vorbis with
oggenc (vorbis-tools; `apt-get install vorbis-tools`), short effects and voices stay WAV (docs/sound.md has the
measured reasons); OGG copies of the effect and the voice go to the engine tests' media for the decode tests and the
clip benchmark. Standard library otherwise; the output is committed, so run it again only after changing what it
makes. Deterministic: the same bytes every run (fixed Ogg serial numbers)."""
import math
import os
import struct
import subprocess
import tempfile
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.join(HERE, "..", "samples", "content")
TEST_MEDIA = os.path.join(HERE, "..", "tests", "Orvan.Engine.Tests", "Media")
RATE = 22050


def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def write_ogg(path, samples):
    # oggenc at its default quality (3); a fixed serial keeps the bytes the same every run.
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        source = os.path.join(tmp, "clip.wav")
        write_wav(source, samples)
        subprocess.run(["oggenc", "-Q", "--serial", "1", "-o", path, source], check=True)


def tone(freq, seconds, volume=0.5, attack=0.01, release=0.05, harmonics=(1.0,)):
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        env *= min(1.0, (seconds - t) / release) if release > 0 else 1.0
        s = sum(a * math.sin(2 * math.pi * freq * (k + 1) * t) for k, a in enumerate(harmonics))
        out.append(volume * env * s / sum(harmonics))
    return out


def click():
    # A short bright tick: a 1.6 kHz burst with a fast decay.
    n = int(RATE * 0.08)
    return [0.6 * math.exp(-i / (RATE * 0.012)) * math.sin(2 * math.pi * 1600 * i / RATE) for i in range(n)]


def voice():
    # Two syllables with a vowel-like buzz and vibrato.
    out = []
    for f0, secs in ((220, 0.25), (0, 0.05), (180, 0.35)):
        if f0 == 0:
            out += [0.0] * int(RATE * secs)
            continue
        n = int(RATE * secs)
        for i in range(n):
            t = i / RATE
            f = f0 * (1 + 0.02 * math.sin(2 * math.pi * 6 * t))
            env = min(1, t / 0.03) * min(1, (secs - t) / 0.08)
            s = sum(math.sin(2 * math.pi * f * k * t) / k for k in range(1, 6))
            out.append(0.35 * env * s)
    return out


def loop(notes, beat, bass):
    # A melody over a held bass note per bar; the loop ends where it starts, so it repeats without a click.
    out = []
    for bar, chunk in enumerate([notes[i:i + 4] for i in range(0, len(notes), 4)]):
        mel = []
        for midi in chunk:
            mel += tone(440 * 2 ** ((midi - 69) / 12), beat, 0.28, 0.01, 0.08, (1.0, 0.4, 0.2))
        low = tone(440 * 2 ** ((bass[bar % len(bass)] - 69) / 12), beat * len(chunk), 0.22, 0.02, 0.1, (1.0, 0.5))
        out += [a + b for a, b in zip(mel, low)]
    return out


def png(path, width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


# Sprites of the hero's atlas: name -> (x, y, w, h, shape, colour). Keep in step with hero.atlas.json.
SPRITES = {
    "head": (0, 0, 48, 48, "circle", (250, 214, 170)),
    "body": (48, 0, 40, 56, "round", (60, 110, 200)),
    "arm": (88, 0, 12, 40, "round", (240, 200, 160)),
    "leg": (100, 0, 14, 44, "round", (50, 50, 70)),
    "eye_open": (0, 56, 8, 8, "circle", (20, 20, 30)),
    "eye_closed": (8, 56, 8, 8, "line", (20, 20, 30)),
    "hat": (16, 56, 56, 24, "hat", (200, 40, 40)),
}


def hero_pixel(x, y):
    for (sx, sy, w, h, shape, (r, g, b)) in SPRITES.values():
        if not (sx <= x < sx + w and sy <= y < sy + h):
            continue
        u, v = (x - sx + 0.5) / w * 2 - 1, (y - sy + 0.5) / h * 2 - 1
        inside = {
            "circle": u * u + v * v <= 0.92,
            "round": abs(u) <= 0.9 and abs(v) <= 0.95 and (abs(v) < 0.7 or u * u + ((abs(v) - 0.7) / 0.25) ** 2 <= 0.81),
            "line": abs(v) <= 0.25 and abs(u) <= 0.9,
            "hat": (v > 0.3 and abs(u) <= 0.95) or (v <= 0.3 and abs(u) <= 0.55 and v > -0.9),
        }[shape]
        if inside:
            shade = 1.0 - 0.25 * max(0.0, v)  # a little darker towards the bottom
            return (int(r * shade), int(g * shade), int(b * shade), 255)
        return (0, 0, 0, 0)
    return (0, 0, 0, 0)


def main():
    s = os.path.join(ROOT, "Sound")
    write_wav(os.path.join(s, "Effect", "ui_click.wav"), click())
    write_wav(os.path.join(s, "Voice", "hello.wav"), voice())
    write_ogg(os.path.join(TEST_MEDIA, "ui_click.ogg"), click())
    write_ogg(os.path.join(TEST_MEDIA, "hello.ogg"), voice())
    # C major for the login screen, A minor for the town; 16 beats each.
    write_ogg(os.path.join(s, "Bgm", "login.ogg"), loop([72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 79, 76, 74, 72], 0.25, [48, 53, 48, 43]))
    write_ogg(os.path.join(s, "Bgm", "town.ogg"), loop([69, 72, 76, 72, 67, 71, 74, 71, 65, 69, 72, 69, 64, 68, 71, 76], 0.3, [45, 43, 41, 40]))
    png(os.path.join(ROOT, "Prefabs", "SpinePb", "hero", "hero_tex.png"), 128, 128, hero_pixel)


if __name__ == "__main__":
    main()
