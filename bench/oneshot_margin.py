#!/usr/bin/python3
"""How far the one-shots stand over the music in a recording of the game.

usage: bench/oneshot_margin.py REC.wav CLIPS_DIR [AUDIO_TOOLS_DIR]   (the recorder's folder, default ../shared/tools/audio
       beside the checkout)

REC.wav is what record-game-audio.sh wrote, CLIPS_DIR the game's clips as WAVs (`quick sounds` with
TARVOK_SOUNDS_DIR). For each one-shot the recorder's analysis names: its first 100 ms (RMS and peak)
with the music taken out, against the music's RMS and peak in the 2 s around it.
"""
import glob, os, sys
import numpy as np

wav, clips = sys.argv[1], sys.argv[2]
tools = sys.argv[3] if len(sys.argv) > 3 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "shared", "tools", "audio")
sys.path.insert(0, tools)
import analyse_audio as A  # noqa: E402

res = A.analyse(wav, None, clips)
pcm, sr = A.load(wav)
x = pcm.astype(np.float64) / 32768
mono = x.mean(axis=1)
loops = {}
for p in sorted(glob.glob(os.path.join(clips, "*.wav"))):
    c = A.load(p)[0][:, 0].astype(np.float64) / 32768
    if len(c) >= 5 * sr:
        loops[os.path.splitext(os.path.basename(p))[0]] = c
resid, *_ = A.subtract_loops(mono, x, sr, loops)
shots = resid.mean(axis=1)
music = mono - shots
by = {}
for e in res["events"]:
    if not e["clip"] or e["near_stall"]:
        continue
    i = int(e["t"] * sr)
    m = music[max(0, i - sr): i + sr]
    if not (np.abs(m) > 0).any():
        continue
    s = shots[i: i + sr // 10]
    by.setdefault(e["clip"], []).append((20 * np.log10(np.sqrt((s ** 2).mean()) / np.sqrt((m ** 2).mean())),
                                         20 * np.log10(np.abs(s).max() / np.abs(m).max())))
for name, v in sorted(by.items()):
    v = np.array(v)
    print(f"{name:10s} n={len(v):3d}  RMS over the music's: median {np.median(v[:, 0]):+5.1f} dB, most {v[:, 0].max():+5.1f};"
          f"  peak over the music's: median {np.median(v[:, 1]):+5.1f} dB, most {v[:, 1].max():+5.1f}")
