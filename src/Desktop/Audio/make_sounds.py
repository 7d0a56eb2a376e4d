#!/usr/bin/env python3
"""Synthesises the shipped sounds in ../Resources/Audio (run once; the results are committed).

Deterministic: the same script gives the same samples every run (no randomness beyond a fixed LCG).
Writes mono 22050 Hz 16-bit WAV files to a temporary folder and encodes them with oggenc (vorbis-tools).
The loops place every note's tail modulo the loop length, so the end runs seamlessly into the start.
"""
import math
import os
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "Resources", "Audio"))


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12)


class Lcg:
    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x7FFFFFFF * 2 - 1


def add(buffer, start, samples, wrap):
    for i, s in enumerate(samples):
        j = start + i
        if wrap:
            j %= len(buffer)
        elif j >= len(buffer):
            break
        buffer[j] += s


def pad(freq, seconds, gain):
    n = int(seconds * RATE)
    attack, release = int(0.4 * RATE), int(0.8 * RATE)
    out = []
    for i in range(n + release):
        env = min(1.0, i / attack) if i < n else max(0.0, 1 - (i - n) / release)
        t = i / RATE
        tone = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(2 * math.pi * freq * 2.003 * t)
        out.append(gain * env * tone)
    return out


def pluck(freq, seconds, gain, rng):
    # Karplus-Strong string: a noise burst circulating through a damped delay line.
    period = max(2, int(RATE / freq))
    line = [rng.next() for _ in range(period)]
    out = []
    for i in range(int(seconds * RATE)):
        a = line[i % period]
        b = line[(i + 1) % period]
        line[i % period] = 0.497 * (a + b)
        out.append(gain * a)
    return out


def blip(freq_from, freq_to, seconds, gain):
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        f = freq_from + (freq_to - freq_from) * i / n
        phase += 2 * math.pi * f / RATE
        env = (1 - i / n) ** 3
        out.append(gain * env * math.sin(phase))
    return out


CHORDS = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]]  # C, Am, F, G
MELODY = [72, 76, 79, 76, 72, 76, 81, 79, 77, 76, 72, 74, 79, 77, 74, 71]


def bgm_main():
    beat = 0.5
    bar = 4 * beat
    buffer = [0.0] * int(len(CHORDS) * bar * RATE)
    rng = Lcg(20261223)
    for b, chord in enumerate(CHORDS):
        start = int(b * bar * RATE)
        for note in chord:
            add(buffer, start, pad(midi(note), bar, 0.07), wrap=True)
        add(buffer, start, pluck(midi(chord[0] - 24), bar, 0.25, rng), wrap=True)
    for k, note in enumerate(MELODY):
        add(buffer, int(k * beat * RATE), pluck(midi(note), 1.2, 0.22, rng), wrap=True)
    return buffer


def bgm_intro():
    beat = 0.25
    notes = [60, 64, 67, 72, 67, 72, 76, 79]
    buffer = [0.0] * int(len(notes) * beat * RATE)
    rng = Lcg(7)
    for k, note in enumerate(notes):
        add(buffer, int(k * beat * RATE), pluck(midi(note), 1.0, 0.3, rng), wrap=False)
    for note in CHORDS[0]:
        add(buffer, 0, pad(midi(note), len(notes) * beat - 0.8, 0.06), wrap=False)
    return buffer


def click():
    return blip(2200, 900, 0.05, 0.6)


def chime():
    buffer = [0.0] * int(0.6 * RATE)
    for freq, delay in ((1318.5, 0.0), (1760.0, 0.08)):
        add(buffer, int(delay * RATE), blip(freq, freq, 0.5, 0.35), wrap=False)
    return buffer


def write_wav(path, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = min(1.0, 0.9 / peak) * 32767
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(round(s * scale))) for s in samples))


def main():
    sounds = {"BGM_main": bgm_main(), "BGM_intro": bgm_intro(), "click": click(), "chime": chime()}
    with tempfile.TemporaryDirectory() as temp:
        for name, samples in sounds.items():
            wav = os.path.join(temp, name + ".wav")
            write_wav(wav, samples)
            target = os.path.join(OUT, name + ".ogg")
            subprocess.run(["oggenc", "-Q", "-q", "3", "-s", "1", "-o", target, wav], check=True)
            print(f"{target}: {len(samples) / RATE:.3f} s, {os.path.getsize(target)} bytes")


if __name__ == "__main__":
    sys.exit(main())
