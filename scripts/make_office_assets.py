#!/usr/bin/env python3
"""Writes what the harbour office shows that the project makes itself: the parcel list of the content pack
(game/DevContent/Parcels/parcels.tsv, 5,000 lines of id, name, destination, icon, weight), the news of the ticker
(game/DevContent/Notices/news.txt), the icons and pets (game/Assets/Res/UI/Office/) and the frames of the gull
over the title (game/Assets/Res/UI/Title/Gull1..4.png). Pictures are layered shapes, sampled 3 x 3 per pixel.
The output is the same on every run."""
import math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "game")
OFFICE = os.path.join(ROOT, "Assets", "Res", "UI", "Office")
TITLE = os.path.join(ROOT, "Assets", "Res", "UI", "Title")

def write_png(path, width, height, pixels):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw += bytes(pixels[y * width + x])
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)

def hexc(s, a=255):
    return (int(s[1:3], 16), int(s[3:5], 16), int(s[5:7], 16), a)

# Shapes: (inside(x, y) -> bool, colour), in picture units 0..1 from the top left; later shapes cover earlier ones.
def ellipse(cx, cy, rx, ry, color):
    return (lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, color)

def box(x0, y0, x1, y1, color):
    return (lambda x, y: x0 <= x <= x1 and y0 <= y <= y1, color)

def polygon(points, color):
    def inside(x, y):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return (inside, color)

def render(path, width, height, shapes, samples=3):
    pixels = []
    for py in range(height):
        for px in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    x = (px + (sx + 0.5) / samples) / width
                    y = (py + (sy + 0.5) / samples) / height
                    for inside, c in reversed(shapes):
                        if inside(x, y):
                            a = c[3] / 255
                            acc[0] += c[0] * a; acc[1] += c[1] * a; acc[2] += c[2] * a; acc[3] += a
                            break
            n = samples * samples
            alpha = acc[3] / n
            if alpha == 0:
                pixels.append((0, 0, 0, 0))
            else:
                pixels.append(tuple(int(round(v / acc[3])) for v in acc[:3]) + (int(round(alpha * 255)),))
    write_png(path, width, height, pixels)

# Icons (48 x 48): what a parcel is, and the stamp of the stamps source.
def icons():
    kraft, string, dark = hexc("#C8955A"), hexc("#6B3F1F"), hexc("#3A2A1A")
    render(os.path.join(OFFICE, "parcel.png"), 48, 48, [
        box(0.12, 0.22, 0.88, 0.88, kraft), box(0.12, 0.22, 0.88, 0.32, hexc("#B07E45")),
        box(0.46, 0.22, 0.54, 0.88, string), box(0.12, 0.52, 0.88, 0.58, string),
        ellipse(0.42, 0.16, 0.10, 0.07, string), ellipse(0.58, 0.16, 0.10, 0.07, string)])
    render(os.path.join(OFFICE, "letter.png"), 48, 48, [
        box(0.08, 0.24, 0.92, 0.78, hexc("#F2EAD3")),
        polygon([(0.08, 0.24), (0.5, 0.56), (0.92, 0.24)], hexc("#D9CCA8")),
        ellipse(0.5, 0.56, 0.08, 0.08, hexc("#B8322A"))])
    render(os.path.join(OFFICE, "crate.png"), 48, 48, [
        box(0.1, 0.14, 0.9, 0.9, hexc("#9A6B3A")), box(0.16, 0.2, 0.84, 0.84, hexc("#B98450")),
        polygon([(0.16, 0.2), (0.26, 0.2), (0.84, 0.76), (0.84, 0.84), (0.74, 0.84), (0.16, 0.28)], hexc("#7A5029")),
        box(0.1, 0.48, 0.9, 0.56, dark)])
    render(os.path.join(OFFICE, "jar.png"), 48, 48, [
        ellipse(0.5, 0.6, 0.32, 0.3, hexc("#5C8FA8")), box(0.34, 0.14, 0.66, 0.34, hexc("#5C8FA8")),
        box(0.3, 0.1, 0.7, 0.18, hexc("#2F4F5E")), ellipse(0.4, 0.55, 0.06, 0.12, hexc("#A9D3E3"))])
    edge = [ellipse(0.06 + i * 0.0978, y, 0.045, 0.045, (0, 0, 0, 0)) for i in range(10) for y in (0.06, 0.94)]
    edge += [ellipse(x, 0.06 + i * 0.0978, 0.045, 0.045, (0, 0, 0, 0)) for i in range(10) for x in (0.06, 0.94)]
    render(os.path.join(OFFICE, "stamp.png"), 48, 48, [
        box(0.04, 0.04, 0.96, 0.96, hexc("#F4EEDC")), box(0.16, 0.16, 0.84, 0.84, hexc("#B8322A")),
        ellipse(0.5, 0.44, 0.16, 0.2, hexc("#F0B43C")), box(0.44, 0.62, 0.56, 0.74, hexc("#F0B43C"))] + edge)

# Pets (160 x 160): a body, a head, ears and a face, each in its own colours.
PETS = [
    ("Miso", hexc("#E8913A"), hexc("#F6D3A6"), "cat"),
    ("Tofu", hexc("#F2F0EA"), hexc("#F2B8C0"), "rabbit"),
    ("Bean", hexc("#8A5A34"), hexc("#D9B48A"), "dog"),
    ("Mochi", hexc("#9DA7B0"), hexc("#D8DEE3"), "seal"),
    ("Ink", hexc("#3B3B46"), hexc("#F0B43C"), "crow"),
]

def pet(name, fur, light, kind):
    eye, nose = hexc("#1E1A18"), hexc("#5A2E2A")
    s = [ellipse(0.5, 0.92, 0.34, 0.05, (0, 0, 0, 70))]
    if kind == "seal":
        s += [ellipse(0.5, 0.68, 0.36, 0.24, fur), ellipse(0.5, 0.72, 0.22, 0.14, light),
              polygon([(0.14, 0.78), (0.02, 0.9), (0.22, 0.88)], fur), polygon([(0.86, 0.78), (0.98, 0.9), (0.78, 0.88)], fur),
              ellipse(0.5, 0.4, 0.24, 0.21, fur), ellipse(0.5, 0.48, 0.1, 0.07, light),
              ellipse(0.41, 0.36, 0.035, 0.045, eye), ellipse(0.59, 0.36, 0.035, 0.045, eye), ellipse(0.5, 0.45, 0.04, 0.025, eye)]
        return s
    if kind == "crow":
        s += [ellipse(0.5, 0.64, 0.26, 0.26, fur), polygon([(0.28, 0.56), (0.1, 0.8), (0.36, 0.78)], hexc("#2A2A33")),
              polygon([(0.72, 0.56), (0.9, 0.8), (0.64, 0.78)], hexc("#2A2A33")),
              ellipse(0.5, 0.34, 0.2, 0.19, fur), polygon([(0.46, 0.38), (0.54, 0.38), (0.5, 0.5)], light),
              ellipse(0.42, 0.31, 0.04, 0.04, hexc("#FFFFFF")), ellipse(0.58, 0.31, 0.04, 0.04, hexc("#FFFFFF")),
              ellipse(0.42, 0.31, 0.02, 0.02, eye), ellipse(0.58, 0.31, 0.02, 0.02, eye),
              box(0.4, 0.88, 0.43, 0.93, light), box(0.57, 0.88, 0.6, 0.93, light)]
        return s
    s += [ellipse(0.5, 0.7, 0.3, 0.22, fur), ellipse(0.5, 0.74, 0.16, 0.14, light)]
    if kind == "cat":
        s += [polygon([(0.3, 0.3), (0.34, 0.08), (0.46, 0.24)], fur), polygon([(0.7, 0.3), (0.66, 0.08), (0.54, 0.24)], fur),
              polygon([(0.34, 0.26), (0.355, 0.14), (0.42, 0.24)], light), polygon([(0.66, 0.26), (0.645, 0.14), (0.58, 0.24)], light),
              ellipse(0.82, 0.7, 0.06, 0.16, fur)]
    elif kind == "rabbit":
        s += [ellipse(0.4, 0.14, 0.06, 0.16, fur), ellipse(0.6, 0.14, 0.06, 0.16, fur),
              ellipse(0.4, 0.15, 0.03, 0.12, light), ellipse(0.6, 0.15, 0.03, 0.12, light), ellipse(0.8, 0.74, 0.07, 0.07, fur)]
    else:
        s += [ellipse(0.28, 0.36, 0.07, 0.16, hexc("#5E3B20")), ellipse(0.72, 0.36, 0.07, 0.16, hexc("#5E3B20")),
              polygon([(0.78, 0.62), (0.92, 0.48), (0.84, 0.66)], fur)]
    s += [ellipse(0.5, 0.38, 0.22, 0.2, fur), ellipse(0.5, 0.46, 0.11, 0.08, light),
          ellipse(0.41, 0.35, 0.035, 0.045, eye), ellipse(0.59, 0.35, 0.035, 0.045, eye), ellipse(0.5, 0.43, 0.035, 0.025, nose)]
    return s

def pets():
    for name, fur, light, kind in PETS:
        render(os.path.join(OFFICE, "Pet" + name + ".png"), 160, 160, pet(name, fur, light, kind))

# The gull (72 x 40), four frames of a wing beat: wings up, level, down, level.
def gulls():
    white, grey, beak = hexc("#F4F4F0"), hexc("#A8B0B8"), hexc("#F0B43C")
    for i, lift in enumerate([-0.36, 0.0, 0.3, 0.0]):
        tip = 0.5 + lift
        s = [polygon([(0.42, 0.52), (0.12, tip - 0.06), (0.02, tip), (0.2, tip + 0.08), (0.46, 0.62)], grey),
             polygon([(0.58, 0.52), (0.88, tip - 0.06), (0.98, tip), (0.8, tip + 0.08), (0.54, 0.62)], grey),
             ellipse(0.5, 0.58, 0.14, 0.1, white), ellipse(0.6, 0.5, 0.07, 0.08, white),
             polygon([(0.66, 0.48), (0.74, 0.52), (0.66, 0.54)], beak), ellipse(0.62, 0.48, 0.012, 0.02, hexc("#1E1A18"))]
        render(os.path.join(TITLE, "Gull%d.png" % (i + 1)), 72, 40, s)

GOODS = [("灯笼", "Lantern", "parcel"), ("鱼干", "Dried fish", "crate"), ("茶叶", "Tea leaves", "jar"),
         ("信", "Letter", "letter"), ("绳子", "Rope", "crate"), ("蜡烛", "Candles", "parcel"), ("米", "Rice", "crate"),
         ("酱油", "Soy sauce", "jar"), ("纸伞", "Paper umbrella", "parcel"), ("地图", "Chart", "letter"),
         ("铃铛", "Bell", "parcel"), ("蜂蜜", "Honey", "jar"), ("渔网", "Fishing net", "crate"), ("药草", "Herbs", "jar"),
         ("明信片", "Postcard", "letter"), ("毛笔", "Brushes", "parcel"), ("瓷碗", "Porcelain bowls", "crate"),
         ("梅干", "Pickled plums", "jar"), ("风筝", "Kite", "parcel"), ("请柬", "Invitation", "letter")]
PLACES = [("码头", "Quay"), ("灯塔", "Lighthouse"), ("茶馆", "Tea house"), ("鱼市", "Fish market"),
          ("船坞", "Shipyard"), ("庙", "Temple"), ("邮局", "Post office"), ("客栈", "Inn"), ("东岸", "East shore"),
          ("西桥", "West bridge"), ("钟楼", "Bell tower"), ("仓库", "Warehouse")]

def parcels():
    rng = random.Random(1734)
    folder = os.path.join(ROOT, "DevContent", "Parcels")
    os.makedirs(folder, exist_ok=True)
    lines = ["# id\tname\tdestination\ticon\tweight (kg)"]
    for i in range(1, 5001):
        zh, en, icon = GOODS[rng.randrange(len(GOODS))]
        pzh, pen = PLACES[rng.randrange(len(PLACES))]
        lines.append("P%04d\t%s %s\t%s %s\t%s\t%.1f" % (i, zh, en, pzh, pen, icon, rng.uniform(0.2, 25)))
    with open(os.path.join(folder, "parcels.tsv"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")

NEWS = ["灯笼节今晚开始 The lantern festival starts tonight",
        "东岸渡船晚点半小时 The east shore ferry runs half an hour late",
        "鱼市新到一批鲭鱼 Fresh mackerel at the fish market",
        "灯塔守夜人在找他的猫 The lighthouse keeper is looking for his cat",
        "邮局周日不营业 The post office is closed on Sunday",
        "西桥修好了 The west bridge is mended"]

def news():
    with open(os.path.join(ROOT, "DevContent", "Notices", "news.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(NEWS) + "\n")

os.makedirs(OFFICE, exist_ok=True)
parcels()
news()
icons()
pets()
gulls()
