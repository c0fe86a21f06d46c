#!/usr/bin/python3
"""Applies a phone camera's trouble to rendered frames, in place, as photo tools do with OpenCV.

Usage: phone_effects.py FOLDER EFFECT FIRST_FRAME
  FOLDER holds frame-NNNN.png and, per frame, a line "x y r" in spots.txt: the centre and radius (pixels)
  of the print region the effect covers.
  EFFECT is "glare" (a clipped specular spot with a soft halo), "defocus" (Gaussian blur, sigma 4), or
  "lens-defocus-R" (a lens out of focus: every point spread over a uniform disc of radius R pixels, in
  linear light, so highlights bloom into discs as they do; R 8 has the spread of sigma 4).
  Frames before FIRST_FRAME are left clear.
"""
import glob
import os
import sys

import cv2
import numpy as np


def glare(image, x, y, r):
    light = np.zeros(image.shape[:2], np.float32)
    cv2.circle(light, (int(round(x)), int(round(y))), int(round(r)), 255.0, -1, cv2.LINE_AA)
    halo = cv2.GaussianBlur(light, (0, 0), sigmaX=max(1.0, 0.3 * r))
    light = np.maximum(light, halo)
    lit = image.astype(np.float32) + light[:, :, None]
    return np.clip(lit, 0, 255).astype(np.uint8)


def defocus(image, *_):
    return cv2.GaussianBlur(image, (0, 0), sigmaX=4)


def lens_defocus(radius):
    size = 2 * int(np.ceil(radius)) + 1
    disc = np.zeros((size, size), np.float32)
    cv2.circle(disc, (size // 2, size // 2), int(round(radius)), 1.0, -1, cv2.LINE_AA)
    disc /= disc.sum()

    def apply(image, *_):
        linear = (image.astype(np.float32) / 255.0) ** 2.2
        spread = cv2.filter2D(linear, -1, disc, borderType=cv2.BORDER_REFLECT)
        return np.clip(255.0 * spread ** (1 / 2.2) + 0.5, 0, 255).astype(np.uint8)
    return apply


def main():
    folder, effect, first = sys.argv[1], sys.argv[2], int(sys.argv[3])
    if effect.startswith("lens-defocus-"):
        change = lens_defocus(float(effect[len("lens-defocus-"):]))
    else:
        change = {"glare": glare, "defocus": defocus}[effect]
    spots = [tuple(map(float, line.split())) for line in open(os.path.join(folder, "spots.txt")) if line.strip()]
    for i, path in enumerate(sorted(glob.glob(os.path.join(folder, "frame-*.png")))):
        if i < first:
            continue
        image = cv2.imread(path, cv2.IMREAD_COLOR)
        cv2.imwrite(path, change(image, *spots[i]))


if __name__ == "__main__":
    main()
