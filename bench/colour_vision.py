#!/usr/bin/env python3
"""How the player's ball stands out from what frames it, seen normally and through the three
common colour-vision deficiencies (Machado et al. 2009, full severity, in linear RGB).

Usage: colour_vision.py SHOT.png [SHOT.png ...]  (screenshots from the host's --screenshot, 506x900
game view at the default window; the ball sits where a match's camera keeps it). Prints, per shot
and vision, CIE76 colour difference (dE) and lightness contrast between the ball and the bands just
below and just above its outline. Needs ImageMagick's convert.
"""
import math, subprocess, sys

VISION = {
    'normal': [[1, 0, 0], [0, 1, 0], [0, 0, 1]],
    'protanopia': [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]],
    'deuteranopia': [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]],
    'tritanopia': [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]],
}

def linear(c):
    c /= 255
    return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4

def lab(rgb):
    r, g, b = rgb
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 0.008856 else 7.787 * t + 16 / 116
    return (116 * f(y) - 16, 500 * (f(x) - f(y)), 200 * (f(y) - f(z)))

def luminance(c):
    return 0.2126 * c[0] + 0.7152 * c[1] + 0.0722 * c[2]

def pixels(path, x0, y0, w, h):
    out = subprocess.run(['convert', path, '-crop', f'{w}x{h}+{x0}+{y0}', '+repage', '-depth', '8', 'txt:-'],
                         capture_output=True, text=True, check=True).stdout
    px = {}
    for line in out.splitlines()[1:]:
        where, what = line.split(':', 1)
        x, y = map(int, where.split(','))
        px[(x + x0, y + y0)] = tuple(float(v) for v in what.strip().split(')')[0].strip('( ').split(',')[:3])
    return px

def measure(path, cx=262, cy=570):
    px = pixels(path, cx - 100, cy - 100, 200, 200)
    # The ball's yellow body (not the paler ring), near where the camera keeps it.
    body = [(x, y) for (x, y), (r, g, b) in px.items() if r > 215 and 140 < g < 215 and b < 90 and (x - cx) ** 2 + (y - cy) ** 2 < 50 ** 2]
    if not body:
        raise SystemExit(f'{path}: no yellow ball near ({cx}, {cy})')
    bx = sum(p[0] for p in body) / len(body)
    by = sum(p[1] for p in body) / len(body)
    radius = math.sqrt(len(body) / math.pi)
    print(f'{path} (ball radius about {radius:.0f} px)')
    for name, m in VISION.items():
        def mean(inside):
            seen = [[sum(m[i][j] * linear(c[j]) for j in range(3)) for i in range(3)] for (x, y), c in px.items() if inside(x - bx, y - by)]
            return [sum(s[i] for s in seen) / len(seen) for i in range(3)]
        ball = mean(lambda dx, dy: dx * dx + dy * dy < (0.6 * radius) ** 2)
        band = lambda below: mean(lambda dx, dy: (1.08 * radius) ** 2 < dx * dx + dy * dy < (1.3 * radius) ** 2 and (dy > 0.3 * radius if below else dy < -0.3 * radius))
        parts = []
        for side, other in (('below', band(True)), ('above', band(False))):
            contrast = (max(luminance(ball), luminance(other)) + 0.05) / (min(luminance(ball), luminance(other)) + 0.05)
            parts.append(f'{side}: dE {math.dist(lab(ball), lab(other)):3.0f}, lightness {contrast:.2f}:1')
        print(f'  {name:<13} ' + '   '.join(parts))

for shot in sys.argv[1:]:
    measure(shot)
